/*
 * Checks the shuffle that rescues a board without moves and the hint that points out a move to an
 * idle player. Each test describes a board with StripedBoard, loads it into a HeadlessHost and
 * steps frames, so times can be checked exactly at 30 frames a second. Shuffle tests compare the
 * cells, which change at once, with the pictures, which slide after them. Hint tests follow
 * isHinting and the offset of the piece's picture, which must return to zero when the hint ends.
 * Boards that may end up lost are loaded with mayLose.
 */
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Xunit;

namespace Gemfall.Tests.Board;

public class ShuffleAndHintTests
{
    /// <summary>
    /// Shared by several tests, so a test that wants a different row must change a clone.
    /// </summary>
    private static readonly string[] Boxes = Enumerable.Repeat("BBBBBBBBB", 9).ToArray();

    /// <summary>
    /// Empty cells and special items pass without a check; only a plain piece can fail, when it is
    /// part of a line.
    /// </summary>
    private static bool NoLine(GameManager gm) =>
        gm._Cells.Cast<Cell>().All(c => c.item is not { type: ItemType.Classic } || !gm.MatchCreated(c));

    /// <summary>
    /// A rocket and a licorice give the shuffle nothing to rearrange. It must finish within the
    /// call, because a shuffling flag left on would suggest a slide that never comes to an end.
    /// </summary>
    [Fact]
    public void Without_plain_pieces_the_shuffle_ends_at_once_and_the_level_is_lost()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard(Boxes).Piece(1, 1, ItemType.Horizontal).Piece(6, 6, ItemType.Licorice).Load(host, mayLose: true);
        Assert.Equal(GameManager.GameState.Lose, gm._State);
        Assert.False(gm.shuffling);
        gm.Shuffle(false);
        Assert.False(gm.shuffling);
        Assert.Equal(ItemType.Horizontal, gm._Cells[1, 1].item!.type);
        Assert.Equal(gm._Cells[1, 1].pos, gm._Cells[1, 1].item!.rect.anchoredPosition);
    }

    /// <summary>
    /// Two plain pieces can never form a line of three, so neither rearranging nor recolouring
    /// helps. With colorCount 3 the last colour tried is entry 2 of the table, and the pictures
    /// must match it.
    /// </summary>
    [Fact]
    public void A_board_no_arrangement_can_save_ends_recoloured_and_lost()
    {
        var host = new HeadlessHost();
        var board = new StripedBoard(new LevelBuilder { colorCount = 3 }, Boxes).Piece(1, 1, ItemType.Classic, 1).Piece(6, 6, ItemType.Classic, 2);
        var gm = board.Load(host, mayLose: true);
        Assert.Equal(GameManager.GameState.Lose, gm._State);
        Assert.False(gm.shuffling);
        // Every slot was tried on every piece; the last one stays.
        var last = StaticData.colorsOrder[2];
        Assert.Equal(last, gm._Cells[1, 1].item!.color);
        Assert.Equal(last, gm._Cells[6, 6].item!.color);
        Assert.Equal(gm._SM.classicItemSprites[last], gm._Cells[6, 6].item!.img.sprite);
    }

    [Fact]
    public void Recolouring_finds_a_move_that_no_arrangement_of_the_colours_has()
    {
        var host = new HeadlessHost();
        var rows = (string[])Boxes.Clone();
        // Four pieces of four different colours hold no three alike in any order. Only recolouring
        // can give a pattern such as 2 2 1 2, where moving the last piece left makes a line.
        rows[8] = "1234BBBBB";
        var gm = new StripedBoard(new LevelBuilder { colorCount = 4 }, rows).Load(host, mayLose: true);
        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.True(gm.FindPossibleMoves(true));
        Assert.True(NoLine(gm));
        foreach (var c in gm._Cells)
            if (c.item is { type: ItemType.Classic } item) Assert.Equal(gm._SM.classicItemSprites[item.color], item.img.sprite);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shuffle_rearranges_the_plain_pieces_with_a_slide_and_leaves_a_move_and_no_line(int seed)
    {
        var host = new HeadlessHost(seed);
        // The stripes alone hold no move, so the board is already shuffled once when it is built.
        var gm = new StripedBoard().Piece(0, 0, ItemType.Bomb).Load(host, mayLose: true);
        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.True(NoLine(gm));

        // Taken sorted, so the comparison ignores positions: a shuffle may move colours around but
        // not change how many there are of each.
        var colours = Colours(gm);
        var bomb = gm._Cells[0, 0].item;
        gm.Shuffle(false);
        Assert.True(gm.shuffling);
        Assert.Same(bomb, gm._Cells[0, 0].item);
        Assert.Equal(colours, Colours(gm));
        Assert.True(gm.FindPossibleMoves(true));
        Assert.True(NoLine(gm));

        // The cells already hold the new arrangement here, so a picture away from its cell's
        // position belongs to a piece that is still sliding.
        var moved = gm._Cells.Cast<Cell>().Where(c => c.item!.rect.anchoredPosition != c.pos).ToList();
        Assert.NotEmpty(moved);
        // The slide takes 0.667 s, or 20 frames. Ten frames is halfway, and the eleven below bring
        // the total to 21, just past the end.
        host.Step(10);
        Assert.True(gm.shuffling);
        Assert.Contains(moved, c => c.item!.rect.anchoredPosition != c.pos);
        // 1 / 1.5 s, whole frames.
        host.Step(11);
        Assert.False(gm.shuffling);
        Assert.All(gm._Cells.Cast<Cell>(), c => Assert.Equal(c.pos, c.item!.rect.anchoredPosition));

        static List<int> Colours(GameManager gm) => gm._Cells.Cast<Cell>().Select(c => c.item!.color).Order().ToList();
    }

    /// <summary>
    /// The row has colour 2 at x = 0, 1 and 3, so moving the piece at x = 3 left makes a line. The
    /// checks at 3.4 s and 3.6 s enclose the 3.5 s limit.
    /// </summary>
    [Fact]
    public void The_hint_wobbles_the_best_move_after_three_and_a_half_seconds_without_a_touch()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard("22.2").Load(host);
        var piece = gm._Cells[3, 0].item!;
        host.RunSeconds(3.4f);
        Assert.False(gm.isHinting);
        host.RunSeconds(0.2f);
        Assert.True(gm.isHinting);
        Assert.Same(gm._Cells[3, 0], gm.hintCell);
        Assert.Equal(Direction.Left, gm.hintDirection);

        var offsets = new List<Vector2>();
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            offsets.Add(piece.img.anchoredPosition);
        }
        // Only the picture inside the item moves, by at most 0.3 of a cell and along x. The item's
        // own position stays on the cell, as the check below confirms.
        Assert.All(offsets, o => Assert.True(o.Y == 0 && o.X <= 0.3f * gm.cellWidth + 1e-3f && o.X >= -0.3f * gm.cellWidth - 1e-3f));
        Assert.Contains(offsets, o => o.X < -0.2f * gm.cellWidth);
        Assert.Equal(piece.rect.anchoredPosition, gm._Cells[3, 0].pos);

        // A touch anywhere stops it and puts the picture back.
        host.PressCell(6, 6);
        Assert.False(gm.isHinting);
        Assert.Equal(Vector2.Zero, piece.img.anchoredPosition);
        host.Release();
        // The touch restarts the wait from zero, so the hint needs the full 3.5 s again.
        host.RunSeconds(3.4f);
        Assert.False(gm.isHinting);
        host.RunSeconds(0.2f);
        Assert.True(gm.isHinting);
    }

    [Fact]
    public void No_hint_while_a_bonus_is_armed()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard("22.2").Load(host);
        var piece = gm._Cells[3, 0].item!;
        gm._Bonusing = true;
        host.RunSeconds(5);
        Assert.False(gm.isHinting);
        gm._Bonusing = false;
        // Half a second is enough here, far less than a new wait of 3.5 s, so the idle time spent
        // with the bonus armed still counts.
        host.RunSeconds(0.5f);
        Assert.True(gm.isHinting);
        host.Step(5);
        Assert.NotEqual(Vector2.Zero, piece.img.anchoredPosition);
        // Arming a bonus during the hint ends it.
        gm._Bonusing = true;
        host.Step();
        Assert.False(gm.isHinting);
        Assert.Equal(Vector2.Zero, piece.img.anchoredPosition);
    }

    /// <summary>
    /// The given move needs no line and no idle time: the hint is on as soon as the call returns,
    /// and Up shows as a positive y offset alone.
    /// </summary>
    [Fact]
    public void A_tutorial_hint_shows_the_move_it_is_given()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard("22.2").Load(host);
        var piece = gm._Cells[5, 5].item!;
        gm.TutoHint(5, 5, Direction.Up);
        Assert.True(gm.isHinting);
        host.Step(4);
        Assert.True(piece.img.anchoredPosition.Y > 0 && piece.img.anchoredPosition.X == 0);
    }

    [Fact]
    public void The_hint_is_forgotten_at_the_end_of_the_turn()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard("22.2").WithSpareMove().Load(host);
        gm.ShowHint();
        Assert.NotNull(gm.hintCell);
        // Dragging the neighbour at (2, 0) to the right is the same swap as the hinted move of (3,
        // 0) to the left.
        host.PressCell(2, 0);
        host.MoveTo(host.CellScreenPosition(2, 0, 1.5f, 0.5f));
        host.Release();
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, 30 * 20));
        Assert.Equal(19, gm._Moves);
        Assert.Null(gm.hintCell);
    }

    [Fact]
    public void A_settled_board_in_play_allocates_nothing_even_when_the_hint_starts()
    {
        HeadlessHost host = null!;
        GameManager gm = null!;
        // The setup creates the host and the board, so it has to run before the first measured
        // step, and its own allocations are not part of the count. The 1000 frames last about 33
        // seconds, so the hint starts and wobbles inside the measured span, which the isHinting
        // check confirms.
        var allocated = Allocations.Frames(() => host.Step(), 1000, () =>
        {
            host = new HeadlessHost();
            gm = new StripedBoard("22.2").Load(host);
            host.Step(2);
        });
        Assert.True(gm.isHinting);
        Assert.Equal(0, allocated);
    }
}
