/*
 * Drives a headless board with presses, moves and releases, and checks when a piece becomes
 * selected, when a second click swaps it and when the selection is dropped. Each test loads a
 * striped board into its own host, sends input, then reads the manager's state, its selected cell
 * and the SelectionMark node. The two assert helpers check the manager's field and the visible
 * mark together, so neither can change without the other. Input is checked straight after it is
 * sent, while the outcome of a swap takes time, so tests that need it run the host until the state
 * changes.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>Clicking a piece, then its neighbour, swaps them; the same press-and-release path as the mouse.</summary>
public class ClickToSwapTests
{
    private static readonly GameManager.GameState Play = GameManager.GameState.Play, Swap = GameManager.GameState.Swap;

    private static void Click(HeadlessHost host, int x, int y)
    {
        host.PressCell(x, y);
        host.Release();
    }

    /// <summary>
    /// Compares the cell by reference, then the mark's picture and position, because a mark left
    /// over an earlier cell would still be visible and would pass a plain visibility check.
    /// </summary>
    private static void AssertSelected(HeadlessHost host, GameManager gm, int x, int y)
    {
        Assert.Same(gm._Cells[x, y], gm.selectedCell);
        var mark = Assert.IsType<ImageNode>(host.FindNode("SelectionMark"));
        Assert.True(mark.visible);
        Assert.Equal(gm._SM.selectionSprite, mark.sprite);
        Assert.Equal(gm._Cells[x, y].pos, mark.anchoredPosition);
    }

    /// <summary>
    /// A missing node passes as well as a hidden one, since the pattern is false for null; the
    /// check therefore also holds where no mark exists.
    /// </summary>
    private static void AssertNothingSelected(HeadlessHost host, GameManager gm)
    {
        Assert.Null(gm.selectedCell);
        Assert.False(host.FindNode("SelectionMark") is { visible: true }, "the selection mark is still shown");
    }

    /// <summary>
    /// The '.' is the clicked cell, and the last string is y = 0. In "22.2", swapping x = 2 with x
    /// = 3 puts three 2s side by side at x = 0 to 2; in the first column, swapping y = 1 with y = 0
    /// lines them up at y = 1 to 3.
    /// </summary>
    [Theory]
    // the same lines as the drag tests: the clicked piece, then the neighbour in the direction of the swap
    [InlineData(new[] { "22.2" }, 2, 0, 3, 0)]
    [InlineData(new[] { "22.2" }, 3, 0, 2, 0)]
    [InlineData(new[] { "2", "2", ".", "2" }, 0, 1, 0, 0)]
    [InlineData(new[] { "2", ".", "2", "2" }, 0, 2, 0, 3)]
    [InlineData(new[] { "2", ".", "2", "2" }, 0, 3, 0, 2)]
    public void A_click_selects_a_piece_and_a_click_on_its_neighbour_swaps_them(string[] rows, int x, int y, int nx, int ny)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard(rows).Load(host);
        var moves = gm._Moves;

        Click(host, x, y);
        Assert.Equal(Play, gm._State);
        AssertSelected(host, gm, x, y);

        // State and selection are read between press and release, which pins the swap to the
        // second press: a swap that began only on release would fail here.
        host.PressCell(nx, ny);
        Assert.Equal(Swap, gm._State);
        AssertNothingSelected(host, gm);
        host.Release();
        Assert.True(host.RunUntil(() => gm._State != Swap, 30));
        Assert.Equal(GameManager.GameState.Match, gm._State);
        Assert.Equal(moves - 1, gm._Moves);
    }

    [Fact]
    public void A_click_swap_without_a_line_slides_back_like_a_drag()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        var moves = gm._Moves;
        // Keeps the items, not the cells: cells stay in place while a swap exchanges what they
        // hold, so only the item references can show that both pieces came back.
        var (a, b) = (gm._Cells[4, 4].item, gm._Cells[4, 5].item);
        Click(host, 4, 4);
        Click(host, 4, 5);
        Assert.Equal(Swap, gm._State);
        Assert.True(host.RunUntil(() => gm._State == Play, 30));
        Assert.Equal(moves, gm._Moves);
        Assert.Same(a, gm._Cells[4, 4].item);
        Assert.Same(b, gm._Cells[4, 5].item);
        AssertNothingSelected(host, gm);
    }

    /// <summary>
    /// Each action runs with (4, 4) already selected. The outside case presses a screen position
    /// instead of a cell, so the point need not belong to any cell.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> Clearing => new()
    {
        { "the same piece", h => Click(h, 4, 4) },
        { "a piece two cells away", h => Click(h, 6, 4) },
        { "a diagonal neighbour", h => Click(h, 5, 5) },
        { "outside the board", h => { h.PressAt(h.CellScreenPosition(4, 9, 0.5f, 3f)); h.Release(); } },
    };

    [Theory]
    [MemberData(nameof(Clearing))]
    public void A_click_elsewhere_clears_the_selection_and_selects_nothing(string name, Action<HeadlessHost> click)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        Click(host, 4, 4);
        AssertSelected(host, gm, 4, 4);

        click(host);
        // Uses True with the case name instead of Equal, so that a failure tells which click
        // caused it.
        Assert.True(gm._State == Play, name);
        AssertNothingSelected(host, gm);

        // Cleared for good: the old piece's neighbour is now a first click, not a swap.
        Click(host, 5, 4);
        Assert.Equal(Play, gm._State);
        AssertSelected(host, gm, 5, 4);
    }

    [Fact]
    public void A_neighbour_behind_a_wall_refuses_the_click_swap_and_clears_the_selection()
    {
        var host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        // The left side of (5, 4) is the edge it shares with (4, 4), so the wall stands exactly
        // between the two clicked pieces.
        board.builder.Wall(5, 4, Direction.Left);
        var gm = board.Load(host);
        var (a, b) = (gm._Cells[4, 4].item, gm._Cells[5, 4].item);
        Click(host, 4, 4);
        Click(host, 5, 4);
        // Steps on before looking, because a swap moves its pieces over several frames and an
        // immediate check could miss it.
        host.Step(10);
        Assert.Equal(Play, gm._State);
        Assert.Same(a, gm._Cells[4, 4].item);
        Assert.Same(b, gm._Cells[5, 4].item);
        AssertNothingSelected(host, gm);
    }

    [Theory]
    [InlineData(4, 4)] // from the selected piece itself
    [InlineData(7, 2)] // from another piece
    public void Dragging_still_swaps_while_a_piece_is_selected(int x, int y)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        Click(host, 4, 4);
        host.PressCell(x, y);
        // Offsets are in cells with 0.5 as the middle, so 1.5 lands in the middle of the
        // right-hand neighbour. The swap must start on this move, before the release.
        host.MoveTo(host.CellScreenPosition(x, y, 1.5f, 0.5f));
        Assert.Equal(Swap, gm._State);
        host.Release();
        AssertNothingSelected(host, gm);
    }

    /// <summary>
    /// An x offset of 1.2 is already a fifth of a cell into (5, 4), yet the state stays Play:
    /// leaving the piece ends the click before the drag is long enough to swap.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]   // released where it was pressed
    [InlineData(0.95f, 0.5f, true)]  // moved a little, still on the piece
    [InlineData(1.2f, 0.5f, false)]  // released off the piece, short of a swap
    public void Only_a_release_on_the_pressed_piece_selects_it(float ox, float oy, bool selects)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard().WithSpareMove().Load(host);
        host.PressCell(4, 4);
        host.MoveTo(host.CellScreenPosition(4, 4, ox, oy));
        host.Release();
        Assert.Equal(Play, gm._State);
        if (selects) AssertSelected(host, gm, 4, 4);
        else AssertNothingSelected(host, gm);
    }

    [Fact]
    public void A_blocker_is_never_selected()
    {
        var host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        board.builder.Item(4, 4, ItemType.Box, 1);
        var gm = board.Load(host);
        Click(host, 4, 4);
        // With nothing selected, the next click on (5, 4) counts as a first click, which makes the
        // box the second one and tests it as a swap partner too.
        AssertNothingSelected(host, gm);
        // nor does a click on its neighbour afterwards swap anything into it
        Click(host, 5, 4);
        Click(host, 4, 4);
        Assert.Equal(Play, gm._State);
        Assert.Equal(ItemType.Box, gm._Cells[4, 4].item!.type);
    }
}
