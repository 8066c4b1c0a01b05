/*
 * Drives the editor through its fixture and compares the level that GetLevel reads off the grid
 * with the level that went in or with the tools that were used. The round trip runs for each
 * shipped level and compares JSON text, so a lost or reordered list entry shows up. The remaining
 * tests cover hand-made grids and damaged levels, which must be built and reported through
 * loadProblems and not throw.
 */
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Editor;

/// <summary>Grid to level and back: every shipped level survives the trip, and the lists are written in the game's walk order.</summary>
public class EditorConversionTests
{
    private static readonly GameSettings settings = GameSettings.Load(Content.Root);

    public static IEnumerable<object[]> ShippedLevels => settings.levelNames.Select((n, i) => new object[] { n, i });

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_rebuilt_on_the_grid_saves_as_the_same_json(string name, int index)
    {
        var e = new EditorFixture();
        var level = LevelFile.Parse(settings.levels[index], name);
        // Taken before the editor receives the level, so nothing the editor does to that object
        // can change the expected text.
        var expected = JsonRecord.ToJson(level);
        EditorManager.editorLevel = level;
        // The id is part of the compared JSON, so the editor has to know it before the grid is
        // read back.
        EditorManager.levelId = level.id;
        e.m.BuildLoadedLevel();
        Assert.Empty(e.m.loadProblems);
        Assert.Equal(expected, JsonRecord.ToJson(e.m.GetLevel()));
    }

    [Fact]
    public void One_cell_writes_its_strengths_ground_then_item_then_cover_and_its_colour()
    {
        var e = NewLevel();
        e.Tool("ToolStone");
        e.Click(2, 3);
        e.Tool("ToolBox");
        e.Click(2, 3);
        e.Tool("ToolIce");
        e.Click(2, 3);
        e.Wheel(2, 3, 2); // ice 2 -> 1
        e.Tool("ToolColorBox");
        e.Click(4, 4);
        e.Wheel(4, 4, -2, control: true);
        var level = e.m.GetLevel();
        // stone 2, box 3, ice 1 at (2,3); coloured box 3 at (4,4)
        Assert.Equal(new[] { 2, 3, 1, 3 }, level.powers);
        Assert.Equal(new[] { 1 }, level.colors);
        Assert.Equal(81, level.cells.Count);
        // With 81 free cells each layer list has one entry per cell. The strengths and colours are
        // different: they hold entries only for things that have one, hence four and one above.
        Assert.All(new[] { level.grounds.Count, level.items.Count, level.covers.Count, level.paths.Count, level.topSeparators.Count, level.leftSeparators.Count },
            n => Assert.Equal(81, n));
        Assert.Null(EditorManager.Unplayable(level));
    }

    [Fact]
    public void A_grid_with_no_free_cell_saves_81_cells_and_empty_layer_lists()
    {
        var e = NewLevel();
        e.Tool("ToolEmptyCell");
        // A double tap on the selected tool applies it to the whole grid.
        e.DoubleTap("ToolEmptyCell");
        var level = e.m.GetLevel();
        Assert.Equal(Enumerable.Repeat(CellType.None, 81), level.cells);
        // The layer lists have entries for free cells only, so a grid without any leaves them
        // empty while cells still has its 81.
        Assert.Empty(level.grounds);
        Assert.Empty(level.items);
        Assert.Empty(level.covers);
        Assert.Empty(level.paths);
        Assert.Empty(level.topSeparators);
        Assert.Empty(level.leftSeparators);
    }

    [Fact]
    public void A_level_whose_powers_are_too_short_is_reported_and_shown_not_thrown()
    {
        var e = NewLevel();
        var level = LevelFile.Parse(settings.levels[6], "level007");
        var powers = level.powers.Count;
        Assert.True(powers > 2);
        // Keeps the first two strengths, so building the grid runs out of values partway. The
        // check above makes sure that something is really removed.
        level.powers.RemoveRange(2, powers - 2);
        EditorManager.editorLevel = level;
        e.m.BuildLoadedLevel();
        Assert.Contains("'powers' has 2 entries", e.m.noticeText.text);
        Assert.Contains(e.m.loadProblems, p => p.Contains("strength"));
        // The grid is built; what is missing reads as strength 0, which the check refuses until the designer sets it.
        Assert.NotNull(EditorManager.Unplayable(e.m.GetLevel()));
    }

    [Fact]
    public void Lists_shorter_than_the_cells_and_unknown_values_are_reported_and_left_empty()
    {
        var e = NewLevel();
        // The one item entry has an undefined value and the other layer lists are empty, which
        // gives both kinds of problem in one level.
        var level = new Level { cells = Enumerable.Repeat(CellType.Free, 81).ToList(), items = { (ItemType)99 } };
        EditorManager.editorLevel = level;
        e.m.BuildLoadedLevel();
        Assert.Contains(e.m.loadProblems, p => p.Contains("'grounds' has 0 entries"));
        Assert.Contains(e.m.loadProblems, p => p.Contains("'items' entry 0 is 99"));
        // Reading the grid back yields complete lists again, whatever was missing from the level
        // that was loaded.
        Assert.Equal(81, e.m.GetLevel().items.Count);
    }

    /// <summary>
    /// Gives the tests an empty, unsaved grid by way of the New button, the same path a designer
    /// takes.
    /// </summary>
    internal static EditorFixture NewLevel()
    {
        var e = new EditorFixture();
        e.host.Step(2);
        e.Tap("LevelListNewButton");
        return e;
    }
}
