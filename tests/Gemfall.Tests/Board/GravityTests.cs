using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

public class GravityTests
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// A fixture drawn in the lower-left corner (at most six columns): rows top first, each padded with
    /// holes to the board's width, and the rows above filled with <paramref name="pad"/> ('X' keeps the drawing closed from
    /// above, '#' opens it to the top). Extras, separated by ';': "top x,y", "left x,y" (walls),
    /// "jelly|chain|ice|water x,y" (covers of strength 1), "portal ax,ay bx,by", "exit x,y", "key x,y".
    /// </summary>
    private static Level Fixture(char pad, string[] rows, string extras = "", int colorCount = 6)
    {
        var full = new string[9];
        for (var r = 0; r < 9; r++)
        {
            var drawn = r - (9 - rows.Length);
            full[r] = drawn >= 0 ? rows[drawn].PadRight(9, '#') : new string(pad, 9);
        }
        // An island in the lower-right corner keeps one possible move on the board, so that no shuffle
        // recolours the drawing and a settled board goes back to Play.
        full[8] = full[8][..6] + "112";
        full[7] = full[7][..8] + "1";
        var b = new LevelBuilder { colorCount = colorCount }.Rows(full);
        foreach (var raw in extras.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var (x, y) = At(parts[1]);
            switch (parts[0])
            {
                case "top": b.Wall(x, y, Direction.Up); break;
                case "left": b.Wall(x, y, Direction.Left); break;
                case "jelly": b.Cover(x, y, CoverType.Jelly, 1); break;
                case "chain": b.Cover(x, y, CoverType.Chain, 1); break;
                case "ice": b.Cover(x, y, CoverType.Ice, 1); break;
                case "water": b.Cover(x, y, CoverType.Water, 1); break;
                case "exit": b.Exit(x, y); break;
                case "key": b.Item(x, y, ItemType.Key); break;
                case "portal":
                    var (ox, oy) = At(parts[2]);
                    b.Portal(x, y, ox, oy);
                    break;
                default: throw new ArgumentException(raw);
            }
        }
        return Unwinnable(b.Build());

        static (int, int) At(string s)
        {
            var xy = s.Split(',');
            return (int.Parse(xy[0]), int.Parse(xy[1]));
        }
    }

    /// <summary>An objective no fixture reaches, so that a settled board with moves goes back to Play.</summary>
    private static Level Unwinnable(Level level)
    {
        level.targetClassics.Add(1);
        level.targetAmounts.Add(9999);
        return level;
    }

    /// <summary>The lower-left corner of the board in the fixture's notation; classic pieces by colour value.</summary>
    private static string[] Render(GameManager gm, int rows, int width)
    {
        var result = new string[rows];
        for (var r = 0; r < rows; r++)
        {
            var y = rows - 1 - r;
            var line = new char[width];
            for (var x = 0; x < width; x++)
            {
                var c = gm._Cells[x, y];
                line[x] = c.type switch
                {
                    CellType.None => '#',
                    CellType.NoneBlock => 'X',
                    CellType.NoneSpawn => 'S',
                    _ => c.item switch
                    {
                        null => '.',
                        { type: ItemType.Classic } i => (char)('1' + Array.IndexOf(StaticData.colorsOrder, i.color)),
                        { type: ItemType.Box } => 'B',
                        { type: ItemType.Key } => 'K',
                        _ => '?',
                    },
                };
            }
            result[r] = new string(line);
        }
        return result;
    }

    /// <summary>Compares a drawing with the board; '*' in the expected drawing stands for any classic piece.</summary>
    private static void AssertBoard(string[] expected, GameManager gm)
    {
        var actual = Render(gm, expected.Length, expected.Max(r => r.Length));
        for (var r = 0; r < expected.Length; r++)
        {
            var a = actual[r].ToCharArray();
            for (var x = 0; x < expected[r].Length; x++)
                if (expected[r][x] == '*' && char.IsDigit(a[x])) a[x] = '*';
            actual[r] = new string(a, 0, expected[r].Length);
        }
        Assert.Equal(string.Join("\n", expected), string.Join("\n", actual));
    }

    /// <summary>The turn is over, whether the board is the player's again or the level has ended.</summary>
    private static bool TurnOver(GameManager gm) =>
        gm._State is GameManager.GameState.Play or GameManager.GameState.Lose or GameManager.GameState.Win;

    /// <summary>The board came to rest and is the player's again.</summary>
    private static void AssertSettled(GameManager gm)
    {
        Assert.Equal(GameManager.GameState.Play, gm._State);
        Assert.Null(BoardInvariants.Check(gm));
        Assert.False(GameLog.Contains("TOO MANY PASSES"));
    }

    /// <summary>Opens the board and runs until the objectives banner has gone and the first fall has been set up.</summary>
    private static GameManager StartFill(HeadlessHost host, Level level)
    {
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => gm._State != GameManager.GameState.TargetPopup, 300));
        return gm;
    }

    private static GameManager Settle(HeadlessHost host, Level level)
    {
        var gm = host.LoadLevel(level);
        Assert.True(host.RunUntil(() => TurnOver(gm)), $"the board never settled (state {gm._State})");
        return gm;
    }

    public static TheoryData<string, char, string[], string, string[]> Falls => new()
    {
        // name, pad, fixture, extras, expected
        { "straight down", 'X', new[] { "1", ".", "." }, "", new[] { ".", ".", "1" } },
        { "a stack keeps its order", 'X', new[] { "1", "2", ".", "." }, "", new[] { ".", ".", "1", "2" } },
        { "onto a resting piece", 'X', new[] { "1", "2", ".", "3" }, "", new[] { ".", "1", "2", "3" } },
        { "through holes", 'X', new[] { "1", "#", "#", "." }, "", new[] { ".", "#", "#", "1" } },
        { "a blocking hole stops it", 'X', new[] { "1", "X", "." }, "", new[] { "1", "X", "." } },
        { "a spawner stops it and fills below", 'X', new[] { "1", "S", "." }, "", new[] { "1", "S", "*" } },
        { "a box stops it", 'X', new[] { "1", "B", "." }, "", new[] { "1", "B", "." } },
        { "a wall stops it", 'X', new[] { "1", "." }, "top 0,0", new[] { "1", "." } },
        { "a wall under holes stops it", 'X', new[] { "1", "#", "." }, "top 0,0", new[] { "1", "#", "." } },
        { "jelly holds it", 'X', new[] { "1", "." }, "jelly 0,1", new[] { "1", "." } },
        { "a chain holds it", 'X', new[] { "1", "." }, "chain 0,1", new[] { "1", "." } },
        { "ice holds it", 'X', new[] { "1", "." }, "ice 0,1", new[] { "1", "." } },
        { "water lets it go", 'X', new[] { "1", "." }, "water 0,1", new[] { ".", "1" } },
        { "slides around a box", 'X', new[] { "1.", "B.", ".." }, "", new[] { "..", "B.", ".1" } },
        { "slides left before right", 'X', new[] { ".1.", ".B.", "..." }, "", new[] { "...", ".B.", "1.." } },
        { "slides past a blocking hole", 'X', new[] { "1.", "X.", ".." }, "", new[] { "..", "X.", ".1" } },
        // The side column fills the cell beside the box itself; its lower piece slides under the box.
        { "no slide into a cell its own column fills", 'X', new[] { "12", "B3", ".4" }, "", new[] { "1.", "B2", "34" } },
        { "walls on both sides of the corner stop a slide", 'X', new[] { "1.", "B.", ".." }, "top 0,1; top 1,1", new[] { "1.", "B.", ".." } },
        { "one wall at the corner does not", 'X', new[] { "1.", "B.", ".." }, "top 1,1", new[] { "..", "B.", ".1" } },
        { "a wall beside the path stops a slide", 'X', new[] { "1.", "B.", ".." }, "left 1,1; left 1,2", new[] { "1.", "B.", ".." } },
        { "a portal comes before the fall below it", 'X', new[] { "1.", "..", ".." }, "portal 0,2 1,2", new[] { "..", "..", ".1" } },
        { "a spawner fills its column", 'X', new[] { "S", ".", "." }, "", new[] { "S", "*", "*" } },
        { "a spawner fills across holes", 'X', new[] { "S", "#", "." }, "", new[] { "S", "#", "*" } },
        { "a blocking hole shuts a spawner out", 'X', new[] { "S", "X", "." }, "", new[] { "S", "X", "." } },
        { "holes up to the top let pieces in", '#', new[] { "#", ".", "." }, "", new[] { "#", "*", "*" } },
        { "a column under a blocking hole stays empty", 'X', new[] { ".", "." }, "", new[] { ".", "." } },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Pieces_fall_slide_and_spawn_by_the_rules(string name, char pad, string[] fixture, string extras, string[] expected)
    {
        _ = name;
        var gm = Settle(new HeadlessHost(), Fixture(pad, fixture, extras));
        AssertBoard(expected, gm);
        AssertSettled(gm);
    }

    [Fact]
    public void A_whole_empty_board_is_filled_and_comes_to_rest()
    {
        var gm = Settle(new HeadlessHost(3), Unwinnable(new LevelBuilder().Build()));
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            Assert.NotNull(gm._Cells[x, y].item);
        AssertSettled(gm);
    }

    [Fact]
    public void A_portal_exit_column_is_fed_through_the_portal()
    {
        // Column 2 cannot spawn: its top cell is the exit, whose refill comes from the entrance.
        var rows = Enumerable.Repeat(".#.", 9).ToArray();
        var gm = Settle(new HeadlessHost(), Fixture('X', rows, "portal 0,0 2,8"));
        AssertBoard(Enumerable.Repeat("*#*", 9).ToArray(), gm);
        AssertSettled(gm);
    }

    [Fact]
    public void A_piece_leaving_a_portal_appears_one_row_above_the_exit()
    {
        var host = new HeadlessHost();
        var gm = StartFill(host, Fixture('X', new[] { "1..", "...", "..." }, "portal 0,2 2,1"));
        var exit = gm._Cells[2, 1];
        Assert.NotNull(exit.item);
        Assert.Equal(ItemState.Falling, exit.item!.state);
        Assert.Equal(new Vector2(2 * gm.cellWidth, 2 * gm.cellWidth), exit.item.rect.anchoredPosition);
        Assert.Null(gm._Cells[0, 2].item);
    }

    [Theory]
    [InlineData('X', new[] { "S", "." }, 0, 0, 1)]          // just below a spawner
    [InlineData('X', new[] { "S", "#", "." }, 0, 0, 1)]     // across a hole: one row above the cell
    [InlineData('#', new[] { "." }, 0, 0, 1)]               // holes up to the top
    [InlineData('.', new[] { "." }, 0, 8, 9)]               // the top row: from above the board
    public void A_new_piece_starts_one_row_above_the_cell_it_fills(char pad, string[] fixture, int x, int y, int startRow)
    {
        var host = new HeadlessHost();
        var gm = StartFill(host, Fixture(pad, fixture));
        var item = gm._Cells[x, y].item;
        Assert.NotNull(item);
        Assert.Equal(ItemState.Falling, item!.state);
        Assert.Equal(ItemType.Classic, item.type);
        Assert.Equal(new Vector2(x * gm.cellWidth, startRow * gm.cellWidth), item.rect.anchoredPosition);
        Assert.Equal(0.9f, item.img.scale.X, 4);
        Assert.Equal(gm._SM.classicItemSprites[item.color], item.img.sprite);
        Assert.Same(gm.itemsLayer, item.rect.parent);
        Assert.True(item.img.visible);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void New_pieces_take_the_colours_of_the_levels_slots(int colorCount)
    {
        var gm = Settle(new HeadlessHost(colorCount), Unwinnable(new LevelBuilder { colorCount = colorCount }.Build()));
        var allowed = StaticData.colorsOrder.Take(colorCount).ToHashSet();
        var seen = new HashSet<int>();
        foreach (var cell in gm._Cells)
        {
            Assert.Contains(cell.item!.color, allowed);
            seen.Add(cell.item.color);
        }
        Assert.Equal(allowed, seen);
    }

    /// <summary>
    /// Watches every falling picture frame by frame: it moves down at fallSpeed (less only on the frame it
    /// lands), straight or at 45 degrees, and never jumps except out of a portal.
    /// </summary>
    private static void WatchFall(HeadlessHost host, GameManager gm, ref int diagonalFrames)
    {
        var last = new Dictionary<Item, (Vector2 pos, Cell cell)>();
        var step = gm.fallSpeed * HeadlessHost.FrameTime;
        for (var frame = 0; frame < 30 * 60 && !TurnOver(gm); frame++)
        {
            host.Step();
            var now = new Dictionary<Item, (Vector2 pos, Cell cell)>();
            foreach (var cell in gm._Cells)
            {
                var item = cell.item;
                if (item == null) continue;
                var pos = item.rect.anchoredPosition;
                if (item.state == ItemState.Falling) now[item] = (pos, cell);
                if (!last.TryGetValue(item, out var before) || cell.path?.type == PathType.PortalOut) continue;
                var d = pos - before.pos;
                Assert.True(d.Y <= Eps, $"a piece on {cell} moved up by {d.Y}");
                Assert.True(d.Length() <= step + Eps, $"a piece on {cell} jumped {d.Length()} in one frame");
                var straight = MathF.Abs(d.X) < Eps;
                var diagonal = MathF.Abs(MathF.Abs(d.X) - MathF.Abs(d.Y)) < Eps;
                Assert.True(straight || diagonal, $"a piece on {cell} moved by {d}");
                if (!straight) diagonalFrames++;
                if (item.state == ItemState.Falling && before.cell == cell) Assert.Equal(step, d.Length(), 2);
            }
            last = now;
        }
    }

    [Fact]
    public void Falling_pieces_move_at_fall_speed_straight_or_diagonally()
    {
        var host = new HeadlessHost(5);
        var gm = StartFill(host, Fixture('.', new[] { "..B....B.", "..B.X..B.", ".........", "B.......B" }));
        var diagonalFrames = 0;
        WatchFall(host, gm, ref diagonalFrames);
        AssertSettled(gm);
        Assert.True(diagonalFrames > 0, "no piece slid diagonally");
    }

    [Fact]
    public void A_diagonal_slide_travels_along_the_diagonal()
    {
        var host = new HeadlessHost();
        var gm = StartFill(host, Fixture('X', new[] { "1.", "B.", ".." }));
        var item = gm._Cells[1, 1].item!;
        var start = new Vector2(0, 2 * gm.cellWidth);
        Assert.Equal(start, item.rect.anchoredPosition);
        while (gm._Cells[1, 1].item == item && item.state == ItemState.Falling)
        {
            host.Step();
            var d = item.rect.anchoredPosition - start;
            Assert.Equal(d.X, -d.Y, 2);
        }
    }

    [Fact]
    public void The_fall_is_cut_after_ninety_nine_passes_never_on_a_real_board()
    {
        var gm = Settle(new HeadlessHost(9), Unwinnable(new LevelBuilder().Rows("S........", "...X.....", "#..B..#..").Build()));
        AssertSettled(gm);
        // Nothing is left for a second round of passes.
        gm.CheckItemsToFall();
        Assert.Equal(0, gm.fallingCount);
        AssertSettled(gm);
    }

    public static IEnumerable<object[]> ShippedLevels() =>
        Enumerable.Range(1, GameSettings.Load(Content.Root).levels.Length).Select(n => new object[] { n });

    private static GameManager LoadShipped(HeadlessHost host, int n)
    {
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        var gm = host.LoadLevelNumber(n);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play), $"level {n} never reached Play");
        return gm;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_refills_a_cleared_area_and_comes_to_rest(int n)
    {
        var host = new HeadlessHost(n);
        var gm = LoadShipped(host, n);
        AssertSettled(gm);

        // Clear a block in the middle and one column, as a big resolution would.
        static bool Cleared(Cell c) => (c.x is >= 3 and <= 5 && c.y is >= 2 and <= 4) || c.x == 7;
        var cleared = 0;
        foreach (var cell in gm._Cells)
        {
            if (!Cleared(cell) || !gm.CellHasGravityItem(cell)) continue;
            gm.pool.PutBackItem(cell.item!);
            cell.item = null;
            cleared++;
        }
        Assert.True(cleared > 0);
        var parked = gm.pool.itemPoolCount;
        gm.CheckItemsToFall();
        Assert.Equal(GameManager.GameState.Fall, gm._State);
        var diagonalFrames = 0;
        WatchFall(host, gm, ref diagonalFrames);
        AssertSettled(gm);
        Assert.True(gm.pool.itemPoolCount < parked, "the refill did not take its pieces from the pool");

        // Settled means settled: another round of passes finds nothing to move. (It ends the turn, whose
        // phases may slide belts, so only the falling pieces are checked.)
        gm.CheckItemsToFall();
        Assert.Equal(0, gm.fallingCount);
        Assert.DoesNotContain(gm._Cells.Cast<Cell>(), c => c.item is { state: ItemState.Falling });
    }

    [Theory]
    [InlineData('X', '.')] // nothing can refill the exit: the fall must still end
    [InlineData('.', '*')] // the column refills the exit from the top
    public void A_key_landing_on_an_exit_is_collected_with_its_sound(char pad, char exitAfter)
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevel(Fixture(pad, new[] { ".", ".", "." }, "key 0,2; exit 0,0"));
        var key = gm._Cells[0, 2].item!;
        Assert.True(host.RunUntil(() => TurnOver(gm)), $"the board never settled (state {gm._State})");
        var sounds = AudioManager.requests.Where(r => r.sound == AudioManager.Sounds.SFX_Key).ToList();
        Assert.Single(sounds);
        Assert.Equal(0.4f, sounds[0].volume);
        // The key went back to the pool (and may be in play again as a new piece).
        Assert.DoesNotContain(gm._Cells.Cast<Cell>(), c => c.item?.type == ItemType.Key);
        Assert.True(gm.pool._itemPool.Contains(key) || key.type == ItemType.Classic);
        AssertBoard(new[] { "" + exitAfter }, gm);
        AssertSettled(gm);
    }
}
