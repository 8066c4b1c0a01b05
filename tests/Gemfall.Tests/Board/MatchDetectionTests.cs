/*
 * Exercises both CheckIfMatch overloads, one judging a single moved piece and its direction and
 * the other scanning the whole board, and the move search FindPossibleMoves. The detector tests
 * load a board through Settled, paint a drawing over it, call a detector directly and read back
 * item states, types and flags, so no swap is played. A detector leaves its marks on the pieces,
 * which is why a test that calls it again on the same board runs ResetStates in between. The
 * move-search tests put their rows into the level before loading, and some read the moves found
 * through Listed.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>
/// Both detectors on drawings painted over a settled striped board at (2, 2): 'o' is the moved piece,
/// 'x' a piece of its colour that must be taken, '1' one of its colour that must not, 'M', 'V', 'H'
/// and 'B' the anchor of a mega, vertical rocket, horizontal rocket or bomb. Painting after play has
/// started keeps the shapes away from the level-start scan.
/// </summary>
public class MatchDetectionTests
{
    /// <summary>
    /// Board cell of a drawing's lower left corner. The widest and tallest drawings here are five
    /// cells, so they reach at most x = 6 or y = 6 and stay on the 9 by 9 board.
    /// </summary>
    private const int X0 = 2, Y0 = 2;

    /// <summary>
    /// The setUp callback runs before Load, so covers and walls given there are part of the level,
    /// while painted pieces are added to the loaded board.
    /// </summary>
    private static GameManager Settled(out HeadlessHost host, Action<StripedBoard>? setUp = null)
    {
        host = new HeadlessHost();
        var board = new StripedBoard().WithSpareMove();
        setUp?.Invoke(board);
        return board.Load(host);
    }

    /// <summary>
    /// Turns a drawing into board cells. Rows are written top first but y grows upwards, so the row
    /// index is flipped: of three rows, r = 0 lands on y = 4 and r = 2 on y = 2. Dots are skipped
    /// and count as undrawn.
    /// </summary>
    private static IEnumerable<(int x, int y, char ch)> Cells(string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
        for (var i = 0; i < rows[r].Length; i++)
            if (rows[r][i] != '.') yield return (X0 + i, Y0 + rows.Length - 1 - r, rows[r][i]);
    }

    /// <summary>
    /// The default arm stands for 'B'. AssertMarks calls this for the four anchor letters alone, so
    /// another letter must be added there as well or it goes unchecked.
    /// </summary>
    private static ItemType Anchor(char ch) => ch switch
    {
        'M' => ItemType.Mega,
        'V' => ItemType.Vertical,
        'H' => ItemType.Horizontal,
        _ => ItemType.Bomb,
    };

    /// <summary>Every drawn cell as the drawing says, every other piece untouched.</summary>
    private static void AssertMarks(GameManager gm, string[] rows, string label)
    {
        // A cell counts as drawn even when its character has no case below. Such a character, like
        // the '?' the swap test puts in, exempts its cell from both the drawing's checks and the
        // untouched check.
        var drawn = new HashSet<(int, int)>();
        foreach (var (x, y, ch) in Cells(rows))
        {
            drawn.Add((x, y));
            var item = gm._Cells[x, y].item!;
            switch (ch)
            {
                case 'x':
                    Assert.True(item.state == ItemState.Exploding && item.scoreCounted, $"{label}: ({x}, {y}) should be taken, is {item.state}");
                    break;
                case '1':
                    Assert.True(item.state == ItemState.Still, $"{label}: ({x}, {y}) should stay, is {item.state}");
                    break;
                case 'M' or 'V' or 'H' or 'B':
                    Assert.True(item.state == ItemState.BecomingCombo && item.type == Anchor(ch) && item.lastType == ItemType.Classic,
                        $"{label}: ({x}, {y}) should become {Anchor(ch)}, is {item.type} {item.state}");
                    break;
            }
        }
        // Catches a detector that marks too much. It needs a piece in each undrawn cell, so it
        // does not suit boards with holes.
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            if (!drawn.Contains((x, y)))
                Assert.True(gm._Cells[x, y].item!.state == ItemState.Still, $"{label}: ({x}, {y}) was marked");
    }

    /// <summary>
    /// The drawing shows the board after the move, with 'o' already in its new place. "Across" is
    /// the line at right angles to the move and "ahead" the cells further along it. For
    /// Direction.Up, "xoxx" has one piece on the left and two on the right, four across, which
    /// makes a Vertical; the same four across a horizontal move make a Horizontal. Pieces marked
    /// '1' pin the limits: in "oxx1" the fourth piece stays, because a line starting at the moved
    /// piece takes two more.
    /// </summary>
    public static TheoryData<string, Direction, string[], Match> SwapCases => new()
    {
        // name, move, drawing, shape at the moved piece
        { "five across a vertical move", Direction.Up, new[] { "xxoxx" }, Match.Mega },
        { "four across: one behind, two ahead", Direction.Up, new[] { "xoxx" }, Match.Vertical },
        { "four across: two behind, one ahead", Direction.Down, new[] { "xxox" }, Match.Vertical },
        { "end of a line of four takes three", Direction.Up, new[] { "oxx1" }, Match.Classic },
        { "two behind only", Direction.Up, new[] { "xxo" }, Match.Classic },
        { "line across and ahead", Direction.Up, new[] { "x..", "x..", "oxx" }, Match.Bomb },
        { "four across and ahead", Direction.Up, new[] { "..x..", "..x..", ".xoxx" }, Match.Bomb },
        { "five across ignores ahead", Direction.Up, new[] { "..1..", "..1..", "xxoxx" }, Match.Mega },
        { "ahead to the right", Direction.Right, new[] { "oxx" }, Match.Classic },
        { "ahead to the left with a line across", Direction.Left, new[] { "..x", "..x", "xxo" }, Match.Bomb },
        { "along the move at most three", Direction.Right, new[] { "1oxx" }, Match.Classic },
        { "across a horizontal move", Direction.Right, new[] { "x", "x", "o" }, Match.Classic },
        { "four across a horizontal move", Direction.Left, new[] { "x", "x", "o", "x" }, Match.Horizontal },
        { "five across a horizontal move", Direction.Right, new[] { "x", "x", "o", "x", "x" }, Match.Mega },
        { "ahead downwards", Direction.Down, new[] { "o", "x", "x" }, Match.Classic },
        { "a pair behind the move is no line", Direction.Up, new[] { "o", "1", "1" }, Match.None },
        { "gaps break the line", Direction.Up, new[] { ".1..", "1o.1" }, Match.None },
    };

    [Theory]
    [MemberData(nameof(SwapCases))]
    public void The_swap_detector_marks_the_shape_of_the_moved_piece(string name, Direction move, string[] drawing, Match shape)
    {
        var gm = Settled(out _);
        StripedBoard.Paint(gm, X0, Y0, drawing);
        // Single throws unless the drawing has exactly one 'o', so a mistyped case fails here. In
        // "xoxx" the origin is (3, 2).
        var (ox, oy, _) = Cells(drawing).Single(c => c.ch == 'o');
        var origin = gm._Cells[ox, oy];
        // The request list is static and may already hold sounds from loading the board, which
        // would upset the sound checks below.
        AudioManager.requests.Clear();

        // The return value must agree with the marks: true exactly when a shape is expected.
        Assert.Equal(shape != Match.None, gm.CheckIfMatch(origin, move));

        var item = origin.item!;
        switch (shape)
        {
            case Match.None:
                Assert.Equal(ItemState.Still, item.state);
                Assert.DoesNotContain(AudioManager.requests, r => r.sound == AudioManager.Sounds.SFX_Match3);
                break;
            case Match.Classic:
                Assert.Equal(ItemState.Exploding, item.state);
                Assert.Equal(ItemType.Classic, item.type);
                break;
            default:
                Assert.Equal(ItemState.BecomingCombo, item.state);
                Assert.Equal(shape switch { Match.Mega => ItemType.Mega, Match.Bomb => ItemType.Bomb, Match.Vertical => ItemType.Vertical, _ => ItemType.Horizontal }, item.type);
                Assert.Equal(StripedBoard.Colour(1), item.color);
                break;
        }
        if (shape != Match.None)
        {
            Assert.Contains(AudioManager.requests, r => r.sound == AudioManager.Sounds.SFX_Match3 && r.volume == 0.3f);
            Assert.Contains(origin, gm.matchedCells);
            // The matched cells are the 'x' pieces and the moved piece itself. "xoxx" gives 3 + 1
            // = 4, while "oxx1" gives 2 + 1 = 3 because the '1' is left out.
            Assert.Equal(drawing.Sum(r => r.Count(c => c == 'x')) + 1, gm.matchedCells.Count);
        }
        // The moved piece was checked above and has no letter of its own in AssertMarks, so it is
        // masked with '?' and the rest of the board is compared.
        AssertMarks(gm, drawing.Select(r => r.Replace('o', '?')).ToArray(), name);
    }

    /// <summary>
    /// Without a moved piece the scan picks the anchor itself: in each drawing that has one, it is
    /// the lowest piece of the leftmost column that reaches the bottom row, or the foot of the
    /// stem. The two directions rank differently. A vertical bar of four or five keeps its H or M
    /// when an arm joins it, but a horizontal line of four or five with an arm becomes a bomb. The
    /// plus sign has no anchor, so its five pieces are simply taken.
    /// </summary>
    public static TheoryData<string, string[]> ScanShapes => new()
    {
        { "horizontal line of 5", new[] { "Mxxxx" } },
        { "horizontal line of 4", new[] { "Vxxx" } },
        { "vertical line of 4", new[] { "x", "x", "x", "H" } },
        { "vertical line of 5", new[] { "x", "x", "x", "x", "M" } },
        { "L, corner at lower left", new[] { "x..", "x..", "Bxx" } },
        { "L, lower left, vertical bar of four", new[] { "x..", "x..", "x..", "Hxx" } },
        { "L, lower left, vertical bar of five", new[] { "x..", "x..", "x..", "x..", "Mxx" } },
        { "L, corner at lower right", new[] { "..x", "..x", "Bxx" } },
        { "L, corner at upper left", new[] { "xxx", "x..", "B.." } },
        { "L, corner at upper right", new[] { "xxx", "..x", "..B" } },
        { "T, bar at the bottom", new[] { ".x.", ".x.", "Bxx" } },
        { "T, bar at the top", new[] { "xxx", ".x.", ".B." } },
        { "T, vertical bar on the left", new[] { "x..", "xxx", "B.." } },
        { "T, vertical bar on the right", new[] { "..x", "xxx", "..B" } },
        { "plus sign", new[] { ".x.", "xxx", ".x." } },
        { "line of 4, arm on its first cell", new[] { "x...", "x...", "Bxxx" } },
        { "line of 4, arm on its second cell", new[] { ".x..", ".x..", "Bxxx" } },
        { "line of 5, arm on its third cell", new[] { "..x..", "..x..", "Bxxxx" } },
    };

    [Theory]
    [MemberData(nameof(ScanShapes))]
    public void The_board_scan_finds_each_shape_where_its_table_says(string name, string[] drawing)
    {
        var gm = Settled(out _);
        StripedBoard.Paint(gm, X0, Y0, drawing);
        AudioManager.requests.Clear();
        Assert.True(gm.CheckIfMatch(), name);
        AssertMarks(gm, drawing, name);
        // One sound for the whole shape, even for the seven pieces of the five-high L.
        Assert.Single(AudioManager.requests, r => r.sound == AudioManager.Sounds.SFX_Match3 && r.volume == 0.3f);
    }

    [Fact]
    public void The_board_scan_reports_nothing_on_a_board_without_lines()
    {
        var gm = Settled(out _);
        // Pairs, a gap and columns two high: the colour is dense here, yet no three stand in a
        // row.
        StripedBoard.Paint(gm, X0, Y0, "11.1", "1..1");
        Assert.False(gm.CheckIfMatch());
        AssertMarks(gm, new[] { "11.1", "1..1" }, "no line");
    }

    [Fact]
    public void The_board_scan_takes_fresh_specials_and_uncovered_pieces_as_origins_again()
    {
        var gm = Settled(out _);
        StripedBoard.Paint(gm, X0, Y0, "xxx");
        // Only the state is changed, so the piece is still a classic one of the line's colour. It
        // is the left end, where the scan must be able to start the line.
        gm._Cells[X0, Y0].item!.state = ItemState.BecameCombo;
        Assert.True(gm.CheckIfMatch());
        Assert.Equal(ItemState.Exploding, gm._Cells[X0, Y0].item!.state);

        var again = Settled(out _);
        StripedBoard.Paint(again, X0, Y0, "xxx");
        again._Cells[X0, Y0].item!.state = ItemState.Falling;
        // A falling origin is skipped, and its neighbours start no line of their own.
        Assert.False(again.CheckIfMatch());
    }

    /// <summary>
    /// The same column of three is tested with the covered piece as last in line, as the moved
    /// piece and in a scan, since each reaches the cover check from a different side. Ice shows the
    /// threshold: power 2 still counts, power 3 does not.
    /// </summary>
    [Theory]
    [InlineData(CoverType.Jelly, 1, false)]
    [InlineData(CoverType.Ice, 3, false)]
    [InlineData(CoverType.Ice, 2, true)]
    [InlineData(CoverType.Chain, 1, true)]
    [InlineData(CoverType.Water, 1, true)]
    public void A_covered_piece_counts_in_a_line_unless_jelly_or_thick_ice_holds_it(CoverType cover, int power, bool counts)
    {
        var gm = Settled(out _, b =>
        {
            b.Piece(4, 4, ItemType.Classic);
            b.builder.Cover(4, 4, cover, power);
        });
        // Two rows painted from y = 5 fill (4, 6) and (4, 5), directly above the covered piece at
        // (4, 4).
        StripedBoard.Paint(gm, 4, 5, "1", "1");
        // Swap detector: the top piece moved down onto the other two; then the covered piece as the moved one.
        Assert.Equal(counts, gm.CheckIfMatch(gm._Cells[4, 6], Direction.Down));
        // A successful call leaves the pieces Exploding, which would spoil the next detector's
        // answer.
        ResetStates(gm);
        Assert.Equal(counts, gm.CheckIfMatch(gm._Cells[4, 4], Direction.Up));
        ResetStates(gm);
        Assert.Equal(counts, gm.CheckIfMatch());
    }

    [Theory]
    [InlineData(SeparatorType.Wall)]
    [InlineData(SeparatorType.Indestructible)]
    public void Walls_between_pieces_do_not_break_a_line(SeparatorType type)
    {
        // One wall stands between (4, 4) and (5, 4), the other between (4, 5) and (4, 6), so both
        // arms of the L are crossed.
        var gm = Settled(out _, b => b.builder.Wall(5, 4, Direction.Left, type).Wall(4, 5, Direction.Up, type));
        StripedBoard.Paint(gm, 4, 4, "1..", "1..", "111");
        Assert.True(gm.CheckIfMatch(gm._Cells[4, 4], Direction.Up));
        Assert.Equal(ItemType.Bomb, gm._Cells[4, 4].item!.type);
        ResetStates(gm);
        // ResetStates restores states but not types, so the bomb made by the first call has to
        // become classic again before the scan can make its own.
        gm._Cells[4, 4].item!.type = ItemType.Classic;
        Assert.True(gm.CheckIfMatch());
        Assert.Equal(ItemType.Bomb, gm._Cells[4, 4].item!.type);
    }

    [Theory]
    [InlineData(false, new[] { "xxoxx" }, ItemType.Mega, false)]
    [InlineData(false, new[] { "xoxx" }, ItemType.Vertical, true)]
    [InlineData(true, new[] { "xoxx" }, ItemType.Vertical, true)]
    [InlineData(true, new[] { "xxoxx" }, ItemType.Mega, false)]
    public void A_chameleon_in_the_match_makes_a_chameleon_special_but_never_a_chameleon_mega(bool originIsChameleon, string[] drawing, ItemType made, bool chameleon)
    {
        var gm = Settled(out _);
        StripedBoard.Paint(gm, X0, Y0, drawing);
        var (ox, oy, _) = Cells(drawing).Single(c => c.ch == 'o');
        // (X0, Y0) is the left 'x' of each drawing, so the chameleon is either the moved piece or
        // another member of the line.
        var (cx, cy) = originIsChameleon ? (ox, oy) : (X0, Y0);
        gm._Cells[cx, cy].item!.isChameleon = true;
        Assert.True(gm.CheckIfMatch(gm._Cells[ox, oy], Direction.Up));
        // The flag is set for a mega too, although the mega itself is not a chameleon.
        Assert.True(gm.matchIncludesChameleon);
        var item = gm._Cells[ox, oy].item!;
        Assert.Equal(made, item.type);
        Assert.Equal(chameleon, item.isChameleon);
    }

    [Fact]
    public void A_match_over_grass_marks_its_cells_for_grass()
    {
        var gm = Settled(out _);
        StripedBoard.Paint(gm, X0, Y0, "oxx");
        // The grass lies under the far end of the line, not under the moved piece, so the detector
        // has to look at each matched cell.
        gm._Cells[X0 + 2, Y0].spreadGrass = true;
        Assert.True(gm.CheckIfMatch(gm._Cells[X0, Y0], Direction.Right));
        Assert.True(gm.matchIncludesGrass);
        Assert.False(gm.matchIncludesChameleon);
    }

    /// <summary>
    /// Puts back the state alone. Types, matchedCells and the matchIncludes flags keep what the
    /// last detector wrote.
    /// </summary>
    private static void ResetStates(GameManager gm)
    {
        foreach (var c in gm._Cells)
            if (c.item != null) c.item.state = ItemState.Still;
    }

    /// <summary>
    /// Expected moves are written "x,y,direction" in list order. The search goes column by column,
    /// upwards in each. In the first board (0, 3) moving right makes three 2s and is found first,
    /// but (1, 4) moving down fills the gap in "2.22" and makes four, so it goes to the front.
    /// Plain moves keep the order in which they were found.
    /// </summary>
    public static TheoryData<string, string[], string> PreferenceCases => new()
    {
        {
            // a plain move at the bottom, a line-of-four move above it
            "line of four before plain moves",
            new[] { ".2.......", "2.22.....", ".........", ".........", "11.1....." },
            "1,4,Down 0,3,Right 3,0,Left"
        },
        {
            // the same and a second line-of-four move further on in board order
            "the last special move found comes first",
            new[] { "......3..", ".....3.33", ".2.......", "2.22.....", ".........", ".........", "11.1....." },
            "6,6,Down 1,4,Down 0,3,Right 3,0,Left 5,5,Right"
        },
        {
            // a five-line move ends the search: the rocket move at (7,1) after it is never listed
            "a five-line move comes first and ends the search",
            new[] { "......3..", "....33.33", ".2.......", "2.22....2", "........2", ".......2.", "11.1....2" },
            "6,6,Down 1,4,Down 0,3,Right 3,0,Left 5,5,Right"
        },
    };

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void Possible_moves_list_the_best_move_first(string name, string[] rows, string moves)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard(rows).Load(host);
        Assert.True(gm.FindPossibleMoves(false), name);
        Assert.Equal(moves, Listed(gm));
        Assert.True(gm.FindPossibleMoves(true));
    }

    /// <summary>
    /// hintCells and hintDirections are parallel lists: entry i of one belongs to entry i of the
    /// other.
    /// </summary>
    private static string Listed(GameManager gm) =>
        string.Join(" ", gm.hintCells.Select((c, i) => $"{c.x},{c.y},{gm.hintDirections[i]}"));

    [Theory]
    [InlineData(ItemType.Vertical, true)]
    [InlineData(ItemType.Horizontal, true)]
    [InlineData(ItemType.Bomb, true)]
    [InlineData(ItemType.Mega, true)]
    [InlineData(ItemType.Classic, false)]
    [InlineData(ItemType.Licorice, false)]
    public void Two_specials_side_by_side_are_a_move_on_a_board_of_boxes(ItemType neighbour, bool move)
    {
        var host = new HeadlessHost();
        var rows = Enumerable.Repeat("BBBBBBBBB", 9).ToArray();
        // Boxes fill every other cell, so the only possible move is between the two pieces. The
        // cases without one end in Lose during loading, which mayLose has to allow.
        var gm = new StripedBoard(rows).Piece(4, 4, ItemType.Horizontal).Piece(5, 4, neighbour, 2).Load(host, mayLose: true);
        Assert.Equal(move, gm.FindPossibleMoves(false));
        Assert.Equal(move ? GameManager.GameState.Play : GameManager.GameState.Lose, gm._State);
        if (!move) return;
        Assert.Contains("5,4,Left", Listed(gm));
        // With a mega, only the move that starts from the mega is required to be listed.
        if (neighbour != ItemType.Mega) Assert.Contains("4,4,Right", Listed(gm));
    }

    [Fact]
    public void A_wall_between_the_pieces_removes_the_move()
    {
        var host = new HeadlessHost();
        var board = new StripedBoard(".2.......", "2.22.....").WithSpareMove();
        // The wall lies between (1, 0) and (1, 1). It blocks the drop that would make four 2s,
        // while (0, 0) can still slide right to make three along the open bottom row.
        board.builder.Wall(1, 0, Direction.Up);
        var gm = board.Load(host);
        Assert.True(gm.FindPossibleMoves(false));
        Assert.DoesNotContain("1,1,Down", Listed(gm));
        Assert.Contains("0,0,Right", Listed(gm));
    }

    [Fact]
    public void Looking_for_moves_leaves_the_board_untouched()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard(".2.......", "2.22.....", ".........", ".........", "11.1.....").Load(host);
        // Holds each item with its state and type, so a trial swap that is not undone or a
        // leftover mark shows up as a difference.
        var before = gm._Cells.Cast<Cell>().Select(c => (c.item, c.item?.state, c.item?.type)).ToList();
        gm.matchedCells.Clear();
        gm.FindPossibleMoves(false);
        Assert.Equal(before, gm._Cells.Cast<Cell>().Select(c => (c.item, c.item?.state, c.item?.type)).ToList());
        Assert.Empty(gm.matchedCells);
    }

    [Fact]
    public void Looking_for_moves_allocates_nothing()
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard(".2.......", "2.22.....", ".........", ".........", "11.1.....").Load(host);
        // Both searches once first: the first call may size their lists.
        gm.FindPossibleMoves(false);
        gm.FindPossibleMoves(true);
        // The least of a few rounds: a search that allocates does so in every round, while the runtime may
        // allocate once on this thread for its own reasons while other tests run beside this one.
        var least = long.MaxValue;
        // Each round makes 100 searches, and the loop stops at the first round that allocates
        // nothing.
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                gm.FindPossibleMoves(false);
                gm.FindPossibleMoves(true);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
