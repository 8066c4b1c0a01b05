/*
 * Plays the board tutorials of levels 1 to 5 with simulated drags and taps, and checks the pieces,
 * hints, move counts and logged events that result. One table holds the swaps in teaching order,
 * and Accepts holds separately which swaps each step lets through, so the refusal test can try the
 * rest. A test waits for a step to be shown before it drags, as the steps run in sequence.
 * TutorialBoard.instance is shared static state that becomes null when a tutorial ends, which is
 * how the tests recognise the end.
 */
using Gemfall.Board;
using Gemfall.Data;
using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Tutorial;
using Xunit;
using static Gemfall.Data.Direction;

namespace Gemfall.Tests.Tutorial;

/// <summary>
/// The five board tutorials played by a new player through the real input path: each scripted swap
/// makes the shape its message teaches, every other swap is refused, and the level can then be won.
/// </summary>
public class TutorialScriptTests
{
    // The scripted drags of each level, in order.
    private static readonly Dictionary<int, (int x, int y, Direction d)[]> Scripts = new()
    {
        [1] = new[] { (5, 5, Down) },
        [2] = new[] { (5, 5, Down), (7, 3, Up), (2, 4, Left), (2, 1, Up) },
        [3] = new[] { (0, 5, Right), (1, 5, Down) },
        [4] = new[] { (4, 5, Down), (4, 4, Left) },
        [5] = new[] { (4, 5, Down) },
    };

    /// <summary>
    /// Gives the cell a drag ends on. Rows count upwards, so (5, 5, Down) ends on (5, 4). Right
    /// falls to the default arm. The result may lie off the board, so a caller that tries free
    /// directions must check it.
    /// </summary>
    private static (int, int) Target((int x, int y, Direction d) m) => m.d switch
    {
        Up => (m.x, m.y + 1), Down => (m.x, m.y - 1), Left => (m.x - 1, m.y), _ => (m.x + 1, m.y),
    };

    private static Direction Reverse(Direction d) => GameManager.ReverseDirection(d);

    /// <summary>
    /// Replays the script up to the step before, then makes the step's swap from its other cell.
    /// For level 2, step 3, it plays (5, 5, Down) and (7, 3, Up), then drags (1, 4) to the right
    /// where the script drags (2, 4) to the left.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 1)]
    public void Each_scripted_swap_is_taken_from_either_cell(int level, int step)
    {
        var p = TutorialPlay.Open(level);
        var script = Scripts[level];
        for (var i = 0; i < step - 1; i++)
        {
            p.UntilStepShown();
            p.Drag(script[i].x, script[i].y, script[i].d);
        }
        p.UntilStepShown();
        var moves = p.gm._Moves;
        var (tx, ty) = Target(script[step - 1]);

        p.host.DragCell(tx, ty, Reverse(script[step - 1].d));
        p.host.RunUntil(() => p.gm._State != GameManager.GameState.Swap);

        Assert.Equal(moves - 1, p.gm._Moves);
        // Steps count from 1, so a taken swap leaves the tutorial one step further, or gone if
        // that swap was its last.
        Assert.True(p.Tuto == null || p.Tuto.step == step + 1, p.Dump());
    }

    /// <summary>
    /// At each step the refused swaps are tried first and the scripted one is played last, because
    /// that swap changes the board and brings up the next step.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_other_swap_is_refused_at_every_step(int level)
    {
        var p = TutorialPlay.Open(level);
        var step = 0;
        foreach (var scripted in Scripts[level])
        {
            p.UntilStepShown();
            step++;
            // Every move that would make a line, and the scripted piece dragged the other ways.
            var tries = new List<(int x, int y, Direction d)>();
            // The two hint lists run in parallel, one cell and one direction per move. They are
            // copied into tries before any drag, so the loop does not depend on what the lists
            // hold later.
            Assert.True(p.gm.FindPossibleMoves(false));
            for (var i = 0; i < p.gm.hintCells.Count; i++) tries.Add((p.gm.hintCells[i].x, p.gm.hintCells[i].y, p.gm.hintDirections[i]));
            // The scripted direction is among these four, and the Accepts check below skips it.
            foreach (var d in new[] { Up, Down, Left, Right }) tries.Add((scripted.x, scripted.y, d));
            foreach (var t in tries)
            {
                var pair = ((t.x, t.y), Target(t));
                if (!p.gm.OnBoard(pair.Item2.Item1, pair.Item2.Item2) || Accepts(level, step, pair.Item1, pair.Item2)) continue;
                var moves = p.gm._Moves;
                var item = p.gm._Cells[t.x, t.y].item;
                // Effects requested earlier stay in the list, so the count taken here limits the
                // last check to those of this drag.
                var effects = p.gm.effectsManager.requests.Count;

                p.host.DragCell(t.x, t.y, t.d);
                p.host.Step(3);

                Assert.Equal(GameManager.GameState.Play, p.gm._State);
                Assert.Equal(moves, p.gm._Moves);
                Assert.Same(item, p.gm._Cells[t.x, t.y].item);
                // The piece must be back at its cell's resting position, not merely still assigned
                // to the cell.
                Assert.Equal(item!.rect.anchoredPosition, p.gm._Cells[t.x, t.y].pos);
                // A refused swap must not play the effect of a swap that makes no match; the
                // tutorial turns it down before that.
                Assert.DoesNotContain(p.gm.effectsManager.requests.Skip(effects), r => r.kind == nameof(EffectsManager.NoMatchAt));
            }
            p.Drag(scripted.x, scripted.y, scripted.d);
        }
    }

    // What each step takes, written from the scripts' table: a pair either way, the mega drags from above,
    // the bomb tutorial's two first swaps, and at the mega's second step any swap of the mega.
    private static bool Accepts(int level, int step, (int, int) a, (int, int) b)
    {
        // Ignores which of the two cells the drag started from.
        bool Pair((int, int) p, (int, int) q) => (a == p && b == q) || (a == q && b == p);
        // The arms for levels 4 and 5 also take a drag from (4, 6) down to (4, 5), but in that
        // order only: (4, 5) dragged up to (4, 6) is refused. At level 4, step 2, it is enough
        // that either end is (4, 4). A step missing from the table accepts nothing.
        return (level, step) switch
        {
            (1, 1) or (2, 1) => Pair((5, 5), (5, 4)),
            (2, 2) => Pair((7, 3), (7, 4)),
            (2, 3) => Pair((1, 4), (2, 4)),
            (2, 4) => Pair((2, 1), (2, 2)),
            (3, 1) => Pair((0, 5), (1, 5)) || Pair((7, 4), (7, 3)),
            (3, 2) => Pair((1, 4), (1, 5)),
            (4, 1) or (5, 1) => Pair((4, 5), (4, 4)) || (a == (4, 6) && b == (4, 5)),
            (4, 2) => a == (4, 4) || b == (4, 4),
            _ => false,
        };
    }

    [Fact]
    public void The_first_level_teaches_a_match_then_shows_the_objectives_and_its_button_ends_the_tutorial()
    {
        var p = TutorialPlay.Open(1);
        Assert.Equal(GameManager.GameState.Play, p.gm._State);
        Assert.Null(p.host.FindNode("TargetPopup"));
        p.UntilStepShown();
        Assert.True(p.Tuto!.BoardRaised);
        Assert.Equal(0.5f, p.gm.timeHint);
        Assert.False(p.host.FindNode("PauseButton")!.visible);
        // These are the pieces that line up in row 4 once (5, 5) drops to (5, 4). The colours are
        // read now, since the match removes the pieces, and are checked to be one colour further
        // down.
        var colours = new[] { p.gm._Cells[3, 4], p.gm._Cells[4, 4], p.gm._Cells[5, 5] }.Select(c => c.item!.color).Distinct().ToList();

        p.Drag(5, 5, Down);
        p.UntilStepShown();

        // The match clears one cell in each of columns 3, 4 and 5, so the new pieces end up in the
        // top row, 8, of those columns with the scripted colours.
        Assert.Equal(new[] { 0, 4, 5 }, new[] { 3, 4, 5 }.Select(x => p.gm._Cells[x, 8].item!.color));
        // The second step has no swap to make: the board is lowered again and the message button
        // moves things on.
        Assert.False(p.Tuto!.BoardRaised);
        Assert.True(p.host.FindNode(TutorialBoard.MessageButtonName)!.VisibleInHierarchy);
        Assert.True(p.Tuto.virtualTopBanner.visible);
        p.host.TapNode(TutorialBoard.MessageButtonName);

        Assert.Null(TutorialBoard.instance);
        Assert.Null(p.host.FindNode(TutorialBoard.CanvasName));
        Assert.True(p.host.FindNode("PauseButton")!.visible);
        Assert.Equal(3f, p.gm.timeHint);
        // Later matches log events with the same prefix, such as 1_06, so the comparison stops
        // after five.
        Assert.Equal(new[]
        {
            "Tutorial:v1:1:1_01_level1",
            "Tutorial:v1:1:1_02_promptmatch", "Tutorial:v1:1:1_03_match1", "Tutorial:v1:1:1_04_objective", "Tutorial:v1:1:1_05_next",
        }, p.Events.Where(e => e.StartsWith("Tutorial:v1:1:1_0", StringComparison.Ordinal)).Take(5));
        Assert.Single(colours);

        // After the tutorial the hint waits 3 s without a touch.
        p.host.RunSeconds(2.8f);
        Assert.False(p.gm.isHinting);
        // 2.8 s is short of the 3 s limit and 2.8 + 0.4 = 3.2 s is past it, so the two checks
        // enclose the moment the hint starts.
        p.host.RunSeconds(0.4f);
        Assert.True(p.gm.isHinting);

        Assert.True(p.PlayToEnd(), p.Dump());
        Assert.Contains("Tutorial:v1:1:1_06_match2", p.Events);
        Assert.Contains("Tutorial:v1:1:1_08_match4", p.Events);
    }

    [Fact]
    public void The_rocket_tutorial_makes_a_rocket_fires_it_down_a_column_then_makes_another_and_fires_it_along_a_row()
    {
        var p = TutorialPlay.Open(2);
        p.UntilStepShown();
        p.Drag(5, 5, Down);
        // The rocket takes the cell the dragged piece landed on, so column 5 needs no new piece
        // and is absent from the colour check that follows.
        Assert.Equal(ItemType.Vertical, p.TypeAt(5, 4));
        // The first three new pieces take the script's colours 1, 4, 4.
        Assert.Equal(new[] { 1, 4, 4 }, new[] { 3, 4, 6 }.Select(x => p.gm._Cells[x, 8].item!.color));

        p.UntilStepShown();
        Assert.Equal((7, 3), (p.gm.hintCell!.x, p.gm.hintCell.y));
        // Pieces are remembered by reference, and after the shot each of the nine cells must hold
        // a different object. A piece of the same colour therefore does not count as the old one.
        var column = Enumerable.Range(0, 9).Select(y => p.gm._Cells[5, y].item).ToArray();
        p.Drag(7, 3, Up);
        Assert.All(Enumerable.Range(0, 9), y => Assert.NotSame(column[y], p.gm._Cells[5, y].item));

        p.UntilStepShown();
        p.Drag(2, 4, Left);
        // The swap ends on (1, 4), yet the rocket is looked up two rows lower, where it rests once
        // the board has settled. The next swap, (2, 1) up, relies on it being in row 2.
        Assert.Equal(ItemType.Horizontal, p.TypeAt(1, 2));

        p.UntilStepShown();
        var row = Enumerable.Range(0, 9).Select(x => p.gm._Cells[x, 2].item).ToArray();
        p.Drag(2, 1, Up);
        Assert.All(Enumerable.Range(0, 9), x => Assert.NotSame(row[x], p.gm._Cells[x, 2].item));

        p.UntilStepShown();
        // Four swaps have been played, so step 5 is the closing message, which its button
        // dismisses.
        Assert.Equal(5, p.Tuto!.step);
        p.host.TapNode(TutorialBoard.MessageButtonName);
        Assert.Null(TutorialBoard.instance);
        // The second prefix, 2_1, would also match 2_12 and 2_13, which are logged by later
        // matches. This comparison must therefore come before the level is played to its end.
        Assert.Equal(new[]
        {
            "Tutorial:v1:2:2_01_level2", "Tutorial:v1:2:2_02_promptrocket1", "Tutorial:v1:2:2_03_match1", "Tutorial:v1:2:2_04_promptmatchrocket1", "Tutorial:v1:2:2_05_match2",
            "Tutorial:v1:2:2_06_promptrocket2", "Tutorial:v1:2:2_07_match3", "Tutorial:v1:2:2_08_promptmatchrocket2", "Tutorial:v1:2:2_09_match4",
            "Tutorial:v1:2:2_10_promptcontinue", "Tutorial:v1:2:2_11_next",
        }, p.Events.Where(e => e.StartsWith("Tutorial:v1:2:2_0", StringComparison.Ordinal) || e.StartsWith("Tutorial:v1:2:2_1", StringComparison.Ordinal)));
        Assert.True(p.PlayToEnd(), p.Dump());
        Assert.Contains("Tutorial:v1:2:2_12_match5", p.Events);
        Assert.Contains("Tutorial:v1:2:2_13_match6", p.Events);
    }

    /// <summary>
    /// Each row is one of the two first swaps the step accepts. It gives the choice number, the
    /// drag, the cell where the bomb appears, the hint that must follow, and the colours of the new
    /// pieces in the order they are handed out.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, Right, 1, 5, 1, 5, Down, new[] { 5, 0, 4, 5 })]
    [InlineData(2, 7, 4, Down, 7, 3, 7, 3, Left, new[] { 4, 4, 4, 5, 5, 0, 4 })]
    public void The_bomb_tutorial_follows_the_bomb_the_player_made(int choice, int x, int y, Direction d, int bx, int by, int hx, int hy, Direction hint, int[] spawns)
    {
        var p = TutorialPlay.Open(3);
        p.UntilStepShown();
        p.Drag(x, y, d);

        Assert.Equal(choice, p.Tuto!.choice);
        Assert.Equal(ItemType.Bomb, p.TypeAt(bx, by));
        Assert.Equal(spawns, p.Tuto.newItemColors);
        // The index has moved past the last scripted colour, 4 in the first row and 7 in the
        // second, so the whole list was used by this one swap.
        Assert.Equal(spawns.Length, p.Tuto.newItemIdx);
        p.UntilStepShown();
        Assert.Equal((hx, hy, hint), (p.gm.hintCell!.x, p.gm.hintCell.y, p.gm.hintDirection));
        var bomb = p.gm._Cells[hx, hy].item!;
        Assert.Equal(ItemType.Bomb, bomb.type);

        p.Drag(hx, hy, hint);

        Assert.Null(TutorialBoard.instance);
        // The tutorial raises the board above the interface while it runs, and ending it must put
        // the canvas order back.
        Assert.False(p.host.FindNode("BoardCanvas")!.SiblingIndex > p.host.FindNode("UICanvas")!.SiblingIndex);
        // Both the object and its type are compared, so the same object may stay on the board if
        // it has become another kind of piece.
        Assert.DoesNotContain(p.gm._Cells.Cast<Cell>(), c => c.item == bomb && c.item.type == ItemType.Bomb);
        Assert.Equal(new[] { "Tutorial:v1:3:3_01_level3", "Tutorial:v1:3:3_02_promptbomb", "Tutorial:v1:3:3_03_match1", "Tutorial:v1:3:3_04_promptbombmatch", "Tutorial:v1:3:3_05_match2" },
            p.Events.Where(e => e.StartsWith("Tutorial:v1:3:3_0", StringComparison.Ordinal)).Take(5));
        Assert.True(p.PlayToEnd(), p.Dump());
        Assert.Contains("Tutorial:v1:3:3_06_match3", p.Events);
    }

    [Fact]
    public void The_mega_tutorial_makes_a_mega_piece_and_swaps_it_away_with_a_colour()
    {
        var p = TutorialPlay.Open(4);
        p.UntilStepShown();
        p.Drag(4, 5, Down);
        Assert.Equal(ItemType.Mega, p.TypeAt(4, 4));
        p.UntilStepShown();
        Assert.Equal(2, p.Tuto!.step);
        var moves = p.gm._Moves;

        // This step takes any swap of the mega, so the drag to the left stands for all four
        // directions.
        p.Drag(4, 4, Left);

        Assert.Null(TutorialBoard.instance);
        Assert.Equal(moves - 1, p.gm._Moves);
        Assert.DoesNotContain(p.gm._Cells.Cast<Cell>(), c => c.item?.type == ItemType.Mega);
        Assert.True(p.PlayToEnd(), p.Dump());
    }

    [Fact]
    public void The_last_tutorial_swaps_the_rocket_with_a_bomb_and_counts_the_combination()
    {
        var p = TutorialPlay.Open(5);
        p.UntilStepShown();
        // Both special pieces are in place before the first drag, so the tutorial has a single
        // swap and ends with it.
        Assert.Equal((ItemType.Bomb, ItemType.Horizontal), (p.TypeAt(4, 4), p.TypeAt(4, 5)));
        var combos = p.gm.TargetManager._Targets.First(t => t.kind == "combo");
        // The number is copied because the target object itself counts down; reading combos.left
        // afterwards gives the new value.
        var left = combos.left;

        p.Drag(4, 5, Down);

        Assert.Null(TutorialBoard.instance);
        Assert.Equal(left - 1, combos.left);
        Assert.True(p.PlayToEnd(), p.Dump());
    }

    /// <summary>
    /// The sizes cover a tall screen, one wider than it is high, and one with odd proportions,
    /// since the windows are placed by converting between the board's and the interface's
    /// coordinates.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(517, 920)]
    public void The_windows_and_the_hand_sit_on_their_cells_and_the_rest_is_dark(int width, int height)
    {
        var host = new Gemfall.Headless.HeadlessHost(1, width, height);
        SaveManager.LoadPlayerData();
        var gm = host.LoadLevelNumber(1);
        host.Step(2);
        var tuto = TutorialBoard.instance!;
        // The fingertip starts on the dragged cell.
        var tip = tuto.handRect.LocalToWorld(Vector2.Zero);
        // The hand is measured right after the start, before it has had time to move, and may be
        // off by less than 2 units.
        Assert.True(Vector2.Distance(tip, host.CellScreenPosition(5, 5)) < 2, $"{tip} {host.CellScreenPosition(5, 5)}");
        host.RunSeconds(0.7f);
        var windows = tuto.virtualGridRect.Descendants().OfType<ImageNode>().Where(n => n.name == TutorialBoard.WindowName && n.visible).ToList();
        // The first three are the line the swap completes, and (5, 5) is the piece to drag.
        var cells = new[] { (3, 4), (4, 4), (5, 4), (5, 5) };
        // An equal count, together with a window over each centre below, rules out a window left
        // over elsewhere.
        Assert.Equal(cells.Length, windows.Count);
        foreach (var (x, y) in cells)
        {
            var centre = host.CellScreenPosition(x, y);
            Assert.Contains(windows, w => w.ContainsWorldPoint(centre));
            Assert.DoesNotContain(ShadeAt(tuto, centre), n => true);
        }
        // Cells outside the windows and the top bar are under the darkening.
        Assert.NotEmpty(ShadeAt(tuto, host.CellScreenPosition(0, 0)));
        Assert.NotEmpty(ShadeAt(tuto, host.FindNode("TopBar")!.LocalToWorld(Vector2.Zero)));
        Assert.True(tuto.messageRect.VisibleInHierarchy);
        _ = gm;
    }

    /// <summary>
    /// Finds the visible dark pieces that cover a screen point. Windows live under the same parent,
    /// so the name tells the two apart. An empty result means the point is lit.
    /// </summary>
    private static IEnumerable<Node> ShadeAt(TutorialBoard tuto, Vector2 screen) =>
        tuto.virtualGridRect.Descendants().OfType<ImageNode>().Where(n => n.name == "TutorialShadePiece" && n.visible && n.ContainsWorldPoint(screen));

    [Fact]
    public void A_replayed_tutorial_level_runs_no_tutorial()
    {
        var p = TutorialPlay.Open(2, current: false);
        Assert.True(p.host.RunUntil(() => p.gm._State == GameManager.GameState.Play));
        p.host.RunSeconds(1);
        Assert.Null(TutorialBoard.instance);
        // A replay keeps 3.5 s as its hint delay, unlike the 0.5 s during the first level's
        // tutorial and the 3 s after it.
        Assert.Equal(3.5f, p.gm.timeHint);
    }
}
