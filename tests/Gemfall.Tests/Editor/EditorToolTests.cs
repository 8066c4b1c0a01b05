/*
 * Checks what each palette tool does to the grid and to the level that would be saved. A test
 * picks a tool by name, clicks, drags or turns the wheel on cells given as (x, y) with y growing
 * upwards, and then looks at the cell objects or at the level from GetLevel. The chosen tool stays
 * in force between clicks, except that placing an in-portal switches to the out-portal tool, so
 * the order of Tool and Click calls matters. In the saved lists a cell's index is x * 9 + y.
 */
using Gemfall.Data;
using Gemfall.Editor;
using Xunit;
using static Gemfall.Tests.Editor.EditorConversionTests;

namespace Gemfall.Tests.Editor;

/// <summary>The palette's tools on the grid, by taps and clicks through the real input path.</summary>
public class EditorToolTests
{
    [Fact]
    public void A_double_click_on_the_free_cell_tool_resets_every_cell_and_on_jelly_covers_every_free_cell_without_a_cover()
    {
        var e = NewLevel();
        e.Tool("ToolEmptyCell");
        e.Click(0, 0);
        e.Tool("ToolIce");
        e.Click(1, 1);
        e.Tool("ToolBox");
        e.Click(2, 2);

        e.Tool("ToolJelly");
        e.DoubleTap("ToolJelly");
        Assert.Null(e.Cell(0, 0).cover);
        Assert.Equal(CoverType.Ice, e.Cell(1, 1).cover!.type);
        // 81 cells less the hole at (0, 0) and the iced cell at (1, 1) leave 79. The box at (2, 2)
        // is an item and not a cover, so its cell gets jelly as well.
        Assert.Equal(79, e.m._Cells.Cast<Gemfall.Board.Cell>().Count(c => c.cover?.type == CoverType.Jelly));

        e.Tool("ToolFreeCell");
        e.DoubleTap("ToolFreeCell");
        Assert.All(e.m._Cells.Cast<Gemfall.Board.Cell>(), c =>
        {
            Assert.Equal(CellType.Free, c.type);
            Assert.Null(c.cover);
            Assert.Null(c.item);
        });
    }

    /// <summary>
    /// Choosing the tool is the first click and the tap is the second. Half a second between them
    /// is too long for a double click, so the tap merely chooses the tool again.
    /// </summary>
    [Fact]
    public void Two_clicks_on_a_tool_further_apart_than_the_double_click_fill_nothing()
    {
        var e = NewLevel();
        e.Tool("ToolJelly");
        e.host.RunSeconds(0.5f);
        e.Tap("ToolJelly");
        Assert.All(e.m._Cells.Cast<Gemfall.Board.Cell>(), c => Assert.Null(c.cover));
    }

    /// <summary>
    /// A block takes the clicked cell and its neighbours to the right, above and diagonally between
    /// them. From (8, 3) it would need column 9, and from (3, 8) row 9, both outside the 0 to 8 of
    /// the board.
    /// </summary>
    [Theory]
    [InlineData(8, 3, null)]     // last column
    [InlineData(3, 8, null)]     // top row
    [InlineData(3, 3, "right")]  // (4, 3) is a hole
    [InlineData(3, 3, "up")]     // (3, 4) is a hole
    [InlineData(3, 3, "diag")]   // (4, 4) is a hole
    public void An_apples_block_that_does_not_fit_is_refused(int x, int y, string? hole)
    {
        var e = NewLevel();
        if (hole != null)
        {
            e.Tool("ToolEmptyCell");
            var (hx, hy) = hole switch { "right" => (x + 1, y), "up" => (x, y + 1), _ => (x + 1, y + 1) };
            e.Click(hx, hy);
        }
        e.Tool("ToolApple");
        e.Click(x, y);
        Assert.Null(e.Cell(x, y).item);
    }

    [Fact]
    public void An_apples_block_replaces_the_items_under_it_and_any_item_on_one_of_its_cells_removes_the_whole_block()
    {
        var e = NewLevel();
        e.Tool("ToolBox");
        e.Click(4, 5);
        e.Click(5, 5);
        e.Tool("ToolApple");
        e.Click(4, 4);
        var block = e.Cell(4, 4).item!;
        Assert.Equal(ItemType.Apples, block.type);
        // The four cells share one item object, so a change made through one of them is seen from
        // the others.
        foreach (var (x, y) in new[] { (5, 4), (4, 5), (5, 5) }) Assert.Same(block, e.Cell(x, y).item);
        var level = e.m.GetLevel();
        // The save writes Apples for each of the four cells but adds no entry to powers for them.
        Assert.Equal(4, level.items.Count(i => i == ItemType.Apples));
        Assert.Empty(level.powers);

        e.Tool("ToolKey");
        e.Click(5, 5);
        Assert.Equal(ItemType.Key, e.Cell(5, 5).item!.type);
        foreach (var (x, y) in new[] { (4, 4), (5, 4), (4, 5) }) Assert.Null(e.Cell(x, y).item);
        // The block's node has to go too, or its picture would stay on the grid after the cells
        // have let go of it.
        Assert.True(block.rect.destroyed);
    }

    /// <summary>
    /// The block's own cell (0, 0) still takes a cover, while (1, 1), which it merely reaches over,
    /// refuses one. The single entry in powers is the ice's strength of 2.
    /// </summary>
    [Fact]
    public void Layers_cannot_be_put_on_the_cells_an_apples_block_covers()
    {
        var e = NewLevel();
        e.Tool("ToolApple");
        e.Click(0, 0);
        e.Tool("ToolIce");
        e.Click(1, 1);
        e.Click(0, 0);
        Assert.Null(e.Cell(1, 1).cover);
        Assert.NotNull(e.Cell(0, 0).cover);
        Assert.Equal(new[] { 2 }, e.m.GetLevel().powers);
    }

    [Fact]
    public void Portal_pairs_are_numbered_from_1_and_an_unfinished_end_is_saved_as_none()
    {
        var e = NewLevel();
        e.Tool("ToolPortalIn");
        e.Click(1, 5);
        Assert.Same(e.m.portalOutBtn, e.m.currentEditorBtn);
        e.Click(1, 1);
        // A link leaves the tool as it was.
        Assert.Same(e.m.portalOutBtn, e.m.currentEditorBtn);
        Assert.Equal("1", Number(e, 1, 1));
        Assert.Equal("1", Number(e, 1, 5));
        // The tool is still the out-portal after the first pair, so the in-portal has to be chosen
        // again for a second one.
        e.Tool("ToolPortalIn");
        e.Click(2, 5);
        e.Click(2, 1);
        Assert.Equal("2", Number(e, 2, 1));
        e.Tool("ToolPortalIn");
        e.Click(6, 6);

        var level = e.m.GetLevel();
        // Each pair is saved as four numbers, the in-portal's x and y and then the out-portal's:
        // 1, 5, 1, 1 is the pair from (1, 5) to (1, 1). The lone in-portal at (6, 6) appears
        // neither here nor in paths.
        Assert.Equal(new[] { 1, 5, 1, 1, 2, 5, 2, 1 }, level.portals);
        Assert.Equal(PathType.None, level.paths[6 * 9 + 6]);
        Assert.Equal(PathType.PortalOut, level.paths[1 * 9 + 1]);
        Assert.Null(EditorManager.Unplayable(level));
    }

    [Fact]
    public void Removing_the_out_portal_of_a_pair_brings_it_back_on_reload_and_removing_the_in_portal_loses_the_pair()
    {
        var e = NewLevel();
        e.Tool("ToolPortalIn");
        e.Click(1, 1);
        e.Click(1, 5);
        e.Tool("ToolPortalIn");
        e.Click(3, 1);
        e.Click(3, 5);
        e.Tool("ToolExitCell");
        e.Click(1, 5, shift: true); // the out-portal of pair 1 goes
        e.Click(3, 1, shift: true); // the in-portal of pair 2 goes

        var level = e.m.GetLevel();
        // The link is saved from the in-portal's side. Pair 1 keeps its four numbers although the
        // marker at (1, 5) is gone, while pair 2 has lost its in-portal and is left out.
        Assert.Equal(new[] { 1, 1, 1, 5 }, level.portals);
        // Index 32 is x = 3, y = 5. The lone out-portal is still written as a path, but with no
        // pair naming it the reload leaves that cell without one.
        Assert.Equal(PathType.PortalOut, level.paths[3 * 9 + 5]);
        EditorManager.editorLevel = level;
        e.m.BuildLoadedLevel();
        Assert.Equal(PathType.PortalOut, e.Cell(1, 5).path!.type);
        Assert.Null(e.Cell(3, 5).path);
    }

    /// <summary>
    /// The exit replaces the out-portal at (1, 5), so the link no longer ends on a portal. Saving
    /// must drop it, as the level is expected to stay playable.
    /// </summary>
    [Fact]
    public void An_in_portal_whose_partner_cell_now_holds_another_marker_is_saved_unlinked()
    {
        var e = NewLevel();
        e.Tool("ToolPortalIn");
        e.Click(1, 1);
        e.Click(1, 5);
        e.Tool("ToolExitCell");
        e.Click(1, 5);
        var level = e.m.GetLevel();
        Assert.Empty(level.portals);
        Assert.Null(EditorManager.Unplayable(level));
    }

    /// <summary>
    /// A positive turn lowers the value and a negative one raises it, and both stop at the ends of
    /// the range. A chain runs from 1 to 2, a classic item's colour from 0 to the level's colour
    /// count.
    /// </summary>
    [Fact]
    public void The_wheel_steps_strengths_within_their_range_and_with_control_the_colour()
    {
        var e = NewLevel();
        e.Tool("ToolChain");
        e.Click(2, 2);
        e.Wheel(2, 2, 2);    // down one step: 2 -> 1
        Assert.Equal(1, e.Cell(2, 2).cover!.power);
        e.Wheel(2, 2, 2);    // at 1 stays 1
        Assert.Equal(1, e.Cell(2, 2).cover!.power);
        e.Wheel(2, 2, -6);   // up: 1 -> 2 and no further
        Assert.Equal(2, e.Cell(2, 2).cover!.power);

        e.Tool("ToolClassic");
        e.Click(3, 3);
        e.Wheel(3, 3, -2, control: true);
        Assert.Equal(1, e.Cell(3, 3).item!.color);
        e.Wheel(3, 3, 4, control: true);
        Assert.Equal(0, e.Cell(3, 3).item!.color);
        e.Wheel(3, 3, -40, control: true);
        Assert.Equal(EditorManager.editorLevel!.colorCount, e.Cell(3, 3).item!.color);
        // Colour 0 has no slot, so colour n shows slot n - 1 of colorsOrder: the highest colour,
        // 6, shows slot 5.
        Assert.Equal(Gemfall.Meta.SpriteManager.instance.classicItemSprites[Gemfall.Data.StaticData.colorsOrder[5]], e.Cell(3, 3).item!.img.sprite);

        // A cover other than chain or ice hides what is below from the wheel.
        e.Tool("ToolBox");
        e.Click(4, 4);
        e.Tool("ToolJelly");
        e.Click(4, 4);
        // A turn down would take the box from 3 to 2 if it reached it through the jelly.
        e.Wheel(4, 4, 2);
        Assert.Equal(3, e.Cell(4, 4).item!.power);
    }

    [Fact]
    public void Shift_removes_what_a_tool_would_place_and_walls_go_both_at_once()
    {
        var e = NewLevel();
        e.Tool("ToolLeftWall");
        e.Click(4, 4);
        e.Tool("ToolTopInd");
        e.Click(4, 4);
        var level = e.m.GetLevel();
        Assert.Equal(SeparatorType.Wall, level.leftSeparators[4 * 9 + 4]);
        Assert.Equal(SeparatorType.Indestructible, level.topSeparators[4 * 9 + 4]);
        // The tool in hand is the one for the top side, yet the left wall goes as well.
        e.Click(4, 4, shift: true);
        Assert.Null(e.Cell(4, 4).leftSeparator);
        Assert.Null(e.Cell(4, 4).topSeparator);

        e.Tool("ToolStone");
        e.Click(5, 5);
        e.Click(5, 5, shift: true);
        Assert.Null(e.Cell(5, 5).ground);
    }

    /// <summary>
    /// The spawn tool turns (0, 0) into a cell that holds no layers: the ice on it goes, and new
    /// ice is refused. The tint tells such cells apart, green for the spawn and red for the block.
    /// </summary>
    [Fact]
    public void A_cell_tool_clears_the_cell_and_layer_tools_leave_holes_alone()
    {
        var e = NewLevel();
        e.Tool("ToolIce");
        e.Click(0, 0);
        e.Tool("ToolEmptySpawn");
        e.Click(0, 0);
        Assert.Null(e.Cell(0, 0).cover);
        Assert.Equal(EditorManager.green, e.Cell(0, 0).img.tint);
        e.Tool("ToolIce");
        e.Click(0, 0);
        Assert.Null(e.Cell(0, 0).cover);
        e.Tool("ToolEmptyBlock");
        e.Click(0, 0);
        Assert.Equal(CellType.NoneBlock, e.Cell(0, 0).type);
        Assert.Equal(EditorManager.red, e.Cell(0, 0).img.tint);
    }

    [Fact]
    public void Dragging_with_the_button_held_paints_every_cell_it_enters()
    {
        var e = NewLevel();
        e.Tool("ToolStone");
        // The press itself paints (0, 2) and each move paints the cell it reaches, up to x = 4.
        // The cell at (5, 2) is never entered and shows where the stroke ends.
        e.host.PressAt(e.CellPosition(0, 2));
        for (var x = 1; x < 5; x++) e.host.MoveTo(e.CellPosition(x, 2));
        e.host.Release();
        for (var x = 0; x < 5; x++) Assert.Equal(GroundType.Stone, e.Cell(x, 2).ground!.type);
        Assert.Null(e.Cell(5, 2).ground);
    }

    /// <summary>
    /// The cell must hold a path. The result is null when its node has no Number child or when that
    /// child is not a label.
    /// </summary>
    private static string? Number(EditorFixture e, int x, int y) => (e.Cell(x, y).path!.rect.FindPath("Number") as Gemfall.Runtime.LabelNode)?.text;
}
