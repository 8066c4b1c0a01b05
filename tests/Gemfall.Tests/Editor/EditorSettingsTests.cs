/*
 * Drives the level editor's settings panel by taps, typed text and header clicks, then checks both
 * the level being edited and what the panel shows. Open or NewLevel gives a test its fixture,
 * nodes are reached by name, and L reads the result from the static EditorManager.editorLevel.
 * Because that level is static, a test that loads one assigns it first and calls BuildLoadedLevel
 * after. The layout test works on rectangles instead: it takes them from Box and compares them
 * with the panel's face at two screen sizes.
 */
using Gemfall.Data;
using Gemfall.Editor;
using Xunit;
using static Gemfall.Tests.Editor.EditorConversionTests;

namespace Gemfall.Tests.Editor;

/// <summary>The settings panel: inputs write the level, objectives keep their amounts in kind order, headers count the grid.</summary>
public class EditorSettingsTests
{
    private static EditorFixture Open()
    {
        var e = NewLevel();
        e.Tap("EditorSettingsButton");
        return e;
    }

    /// <summary>
    /// Read anew at each use, since a test can put another object in the static field. A fixture
    /// must have created a level before this is used.
    /// </summary>
    private static Level L => EditorManager.editorLevel!;

    /// <summary>The level on an open 9 by 9 board: every cell free, with nothing in it, on it or between.</summary>
    private static Level OnOpenBoard(Level level)
    {
        // 81 is 9 times 9, one entry per cell. The seven lists need the same length because a cell
        // has the same index in each of them.
        level.cells = Enumerable.Repeat(CellType.Free, 81).ToList();
        level.grounds = Enumerable.Repeat(GroundType.None, 81).ToList();
        level.items = Enumerable.Repeat(ItemType.None, 81).ToList();
        level.covers = Enumerable.Repeat(CoverType.None, 81).ToList();
        level.paths = Enumerable.Repeat(PathType.None, 81).ToList();
        level.topSeparators = Enumerable.Repeat(SeparatorType.None, 81).ToList();
        level.leftSeparators = Enumerable.Repeat(SeparatorType.None, 81).ToList();
        return level;
    }

    /// <summary>
    /// targetAmounts is one flat list for all kinds, in the order covers, grounds, combos,
    /// classics, colour boxes, items. The index of an amount is the number of objectives of earlier
    /// kinds plus the place within its own kind, so adding or removing one shifts those behind it.
    /// </summary>
    [Fact]
    public void Objectives_keep_their_amounts_in_the_order_of_their_kinds()
    {
        var e = Open();
        e.Type("TargetCoverJellyInput", "10");
        Assert.Equal(new[] { CoverType.Jelly }, L.targetCovers);
        Assert.Equal(new[] { 10 }, L.targetAmounts);
        e.Type("TargetGroundStoneInput", "5");
        Assert.Equal(new[] { GroundType.Stone }, L.targetGrounds);
        Assert.Equal(new[] { 10, 5 }, L.targetAmounts);
        // Zero removes the objective together with its amount at index 0, so the stone's 5 moves
        // to the front. The box goes blank instead of showing the 0.
        e.Type("TargetCoverJellyInput", "0");
        Assert.Empty(L.targetCovers);
        Assert.Equal(new[] { 5 }, L.targetAmounts);
        Assert.Equal("", ((Gemfall.Runtime.InputFieldNode)e.host.FindNode("TargetCoverJellyInput")!).text);

        // A grass objective made while a combo exists goes before the combo's amount.
        e.Type("TargetComboCrossInput", "2");
        e.Type("TargetGroundGrassInput", "7");
        Assert.Equal(new[] { GroundType.Stone, GroundType.Grass }, L.targetGrounds);
        Assert.Equal(new[] { 5, 7, 2 }, L.targetAmounts);
        // These three kinds come after the combo, so 30, 4 and 3 follow its 2. The lists of
        // classics and colour boxes hold the number in the box's name, 2 and 1.
        e.Type("TargetClassic2Input", "30");
        e.Type("TargetColourBox1Input", "4");
        e.Type("TargetItemKeyInput", "3");
        Assert.Equal(new[] { 2 }, L.targetClassics);
        Assert.Equal(new[] { 1 }, L.targetColorBox);
        Assert.Equal(new[] { 5, 7, 2, 30, 4, 3 }, L.targetAmounts);
        // Typing over an existing objective replaces its amount in place: index 1 goes from 7 to 9
        // and the list keeps its length.
        e.Type("TargetGroundGrassInput", "9");
        Assert.Equal(new[] { 5, 9, 2, 30, 4, 3 }, L.targetAmounts);
        Assert.Null(EditorManager.Unplayable(e.m.GetLevel()));
    }

    [Fact]
    public void Moves_and_stars_take_whole_numbers_and_anything_else_keeps_the_value_before()
    {
        var e = Open();
        e.Type("SettingsMovesInput", "25");
        Assert.Equal(25, L.moves);
        var field = (Gemfall.Runtime.InputFieldNode)e.host.FindNode("SettingsMovesInput")!;
        // The text is emptied directly, then the box is tapped for focus and Enter commits it. The
        // blank stays on show while the level keeps 25, so the box and the level may differ after
        // such an entry.
        field.text = "";
        e.Tap("SettingsMovesInput");
        Gemfall.Runtime.KeyInput.FeedKey(Gemfall.Runtime.EditKey.Enter);
        e.host.Step();
        Assert.Equal("", field.text);
        Assert.Equal(25, L.moves);
        e.Type("SettingsStar2Input", "4500");
        Assert.Equal(new[] { 1000, 4500, 3000 }, L.stars);
    }

    [Fact]
    public void A_colour_count_button_sets_the_count_and_lights_only_itself()
    {
        var e = Open();
        e.Tap("SettingsColours4");
        Assert.Equal(4, L.colorCount);
        // The buttons begin at three colours, so a count of 4 is index 1 (4 - 3).
        Assert.Equal(EditorManager.green, e.m.colorCountBtns[1].tint);
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(Gemfall.Runtime.Rgba.White, e.m.colorCountBtns[i].tint));
    }

    [Fact]
    public void A_double_click_on_a_header_counts_the_grid_and_an_absent_element_removes_the_objective()
    {
        var e = NewLevel();
        e.Tool("ToolApple");
        e.Click(0, 0);
        e.Click(4, 4);
        e.Tool("ToolColorBox");
        e.Click(7, 0);
        e.Wheel(7, 0, -2, control: true); // colour 1: slot 0
        e.Click(7, 1);
        e.Tool("ToolManuscrit");
        e.Click(2, 0);
        e.Click(2, 1);
        e.Tap("EditorSettingsButton");

        // Two blocks give 10, so the amount is not the number of blocks on the grid.
        e.DoubleTap("TargetItemApplesHeader");
        Assert.Equal(new[] { ItemType.Apples }, L.targetItems);
        Assert.Equal(new[] { 10 }, L.targetAmounts);
        // Of the two boxes, the one turned by the wheel counts and the one at (7, 1) does not. Its
        // 1 goes before the apples' 10 because colour boxes precede items.
        e.DoubleTap("TargetColourBox0Header");
        Assert.Equal(new[] { 0 }, L.targetColorBox);
        Assert.Equal(new[] { 1, 10 }, L.targetAmounts);
        // Only a manuscript with nothing playable below it counts.
        e.DoubleTap("TargetItemManuscritHeader");
        Assert.Equal(new[] { 1, 10, 1 }, L.targetAmounts);

        e.Type("TargetCoverIceInput", "6");
        Assert.Equal(new[] { 6, 1, 10, 1 }, L.targetAmounts);
        // No ice lies on the grid, so the count is zero, and the typed 6 leaves index 0 just as if
        // 0 had been typed.
        e.DoubleTap("TargetCoverIceHeader");
        Assert.Empty(L.targetCovers);
        Assert.Equal(new[] { 1, 10, 1 }, L.targetAmounts);
    }

    /// <summary>
    /// One jelly lies on the grid, so a recognised double click would have made an objective of 1.
    /// The empty list therefore shows that the two taps were not paired.
    /// </summary>
    [Fact]
    public void Two_header_clicks_half_a_second_apart_count_nothing()
    {
        var e = NewLevel();
        e.Tool("ToolJelly");
        e.Click(0, 0);
        e.Tap("EditorSettingsButton");
        e.Tap("TargetCoverJellyHeader");
        e.host.RunSeconds(0.5f);
        e.Tap("TargetCoverJellyHeader");
        Assert.Empty(L.targetCovers);
    }

    [Fact]
    public void A_loaded_level_fills_the_panel_and_loses_a_repeated_objective_with_its_amount()
    {
        var e = NewLevel();
        // The second jelly has to go together with the 9 at index 1. If just the kind were
        // dropped, the key would take 9 as its amount instead of 2.
        EditorManager.editorLevel = OnOpenBoard(new Level
        {
            moves = 17, colorCount = 5,
            targetCovers = { CoverType.Jelly, CoverType.Jelly },
            targetItems = { ItemType.Key },
            targetAmounts = { 8, 9, 2 },
        });
        e.m.BuildLoadedLevel();
        Assert.Equal(new[] { CoverType.Jelly }, L.targetCovers);
        Assert.Equal(new[] { 8, 2 }, L.targetAmounts);
        Assert.Equal("8", ((Gemfall.Runtime.InputFieldNode)e.host.FindNode("TargetCoverJellyInput")!).text);
        Assert.Equal("2", ((Gemfall.Runtime.InputFieldNode)e.host.FindNode("TargetItemKeyInput")!).text);
        Assert.Equal("17", e.m.moveInput.text);
        Assert.Equal(EditorManager.green, e.m.colorCountBtns[2].tint);
    }

    /// <summary>
    /// The cases build on one another: the first keeps the level the scene opens with, the second
    /// taps New in the list, and the third does that too, then loads a level with other values and
    /// taps the editor's own New.
    /// </summary>
    [Theory]
    [InlineData("scene start")]
    [InlineData("list's new button")]
    [InlineData("new after a loaded level")]
    public void A_new_level_shows_in_its_boxes_the_moves_and_star_scores_a_save_writes(string how)
    {
        var e = new EditorFixture();
        e.host.Step(2);
        if (how != "scene start") e.Tap("LevelListNewButton");
        if (how == "new after a loaded level")
        {
            EditorManager.editorLevel = OnOpenBoard(new Level
            {
                moves = 17, stars = new[] { 5, 6, 7 }, colorCount = 4,
                targetCovers = { CoverType.Jelly }, targetAmounts = { 8 },
            });
            e.m.BuildLoadedLevel();
            e.Tap("EditorNewButton");
        }
        // GetLevel gives the level as a save would write it, and an untouched Level supplies the
        // expected values, so no default is repeated here. Anything left from the loaded level,
        // such as its amount of 8, would show.
        var saved = e.m.GetLevel();
        var defaults = new Level();
        Assert.Equal(defaults.moves, saved.moves);
        Assert.Equal(defaults.stars, saved.stars);
        Assert.Equal(defaults.colorCount, saved.colorCount);
        Assert.Empty(saved.targetAmounts);

        Assert.Equal(saved.moves.ToString(), e.m.moveInput.text);
        Assert.Equal(saved.stars.Select(v => v.ToString()), e.m.starsInputs.Select(i => i.text));
        Assert.All(e.m.targetBtns, t => Assert.Equal("", t.input.text));
        Assert.Equal(EditorManager.green, e.m.colorCountBtns[defaults.colorCount - 3].tint);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 780)]
    public void Every_input_button_and_text_of_the_panel_lies_on_its_face(int width, int height)
    {
        var e = new EditorFixture(width: width, height: height);
        e.host.Step(2);
        e.Tap("LevelListNewButton");
        e.Tap("EditorSettingsButton");
        var panel = e.m.settingsContainer;
        var face = Box(panel.Find(EditorScene.SettingsFaceName)!);
        var outside = new List<string>();
        foreach (var n in panel.Descendants())
        {
            // The face is the yardstick itself and hidden nodes do not matter. Nodes that are
            // neither image nor label are passed over, so a container may be larger than the face.
            if (n.name == EditorScene.SettingsFaceName || !n.VisibleInHierarchy || n is not (Gemfall.Runtime.ImageNode or Gemfall.Runtime.LabelNode)) continue;
            var b = Box(n);
            // Half a unit of overhang is tolerated on each side. Offenders are collected first, so
            // that one failure names them all.
            if (b.min.X < face.min.X - 0.5f || b.max.X > face.max.X + 0.5f || b.min.Y < face.min.Y - 0.5f || b.max.Y > face.max.Y + 0.5f)
                outside.Add($"{n.name} ({b.min}..{b.max})");
        }
        Assert.True(outside.Count == 0, $"off the face ({face.min}..{face.max}): " + string.Join(", ", outside));
    }

    /// <summary>
    /// Two opposite corners are taken to world space and sorted again per axis, because a transform
    /// that flips an axis would swap min and max. This gives the true bounds as long as nodes are
    /// not tilted.
    /// </summary>
    private static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Box(Gemfall.Runtime.Node n)
    {
        var (min, max) = n.LocalRect;
        var a = n.LocalToWorld(min);
        var b = n.LocalToWorld(max);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }
}
