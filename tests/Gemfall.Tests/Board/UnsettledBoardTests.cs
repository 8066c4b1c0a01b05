using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>
/// Layouts that no validator would pass but that a test or the editor can still build: portals that feed
/// themselves, one or two colours that line up at every refill, belts broken by holes. The board must
/// neither overflow its stack nor run a turn for ever: every turn ends within a frame budget, and a turn
/// that cannot settle says so with "TOO MANY PASSES".
/// </summary>
public class UnsettledBoardTests
{
    /// <summary>Frames a turn may take here: the turn's own bounds plus the cascade and phases that finish it.</summary>
    private const int TurnBudget = 30 * 90;

    private static Level Layout(string name)
    {
        var b = new LevelBuilder { moves = 4 };
        switch (name)
        {
            case "exit right above its entrance": b.Portal(4, 3, 4, 4); break;
            case "exit right above its entrance, at the bottom": b.Portal(4, 0, 4, 1); break;
            case "a piece bouncing between exit and entrance":
                // Column 0 is walled off by blocking holes: its only piece drops onto the exit, falls into the
                // entrance and is sent back up through the portal, again and again.
                b.Rows("XX", "XX", "XX", "XX", "XX", "XX", "1X", ".X", ".X").Portal(0, 0, 0, 1);
                break;
            case "from a column's bottom to its top": b.Portal(4, 0, 4, 8); break;
            case "two portals feeding each other": b.Portal(2, 0, 3, 8).Portal(3, 0, 2, 8); break;
            case "three portals in a ring": b.Portal(1, 0, 2, 8).Portal(2, 0, 3, 8).Portal(3, 0, 1, 8); break;
            case "one colour": b.colorCount = 1; break;
            case "one colour through portals": b.colorCount = 1; b.Portal(7, 5, 1, 7).Portal(7, 1, 2, 7).Portal(3, 0, 3, 8); break;
            case "two colours": b.colorCount = 2; break;
            case "two colours on a strip":
                b.colorCount = 2;
                b.Rows(Enumerable.Repeat("..#######", 9).ToArray());
                break;
            case "belts with holes among them":
                b.Belt(2, 4, Direction.Right).Belt(3, 4, Direction.Right).Hole(4, 4).Belt(5, 4, Direction.Right).Belt(6, 4, Direction.Right);
                b.Belt(1, 1, Direction.Up).Hole(1, 2).Belt(1, 3, Direction.Up).Hole(1, 5, CellType.NoneBlock);
                break;
            case "a belt ring round a hole":
                b.Belt(3, 3, Direction.Right).Belt(4, 3, Direction.Right).Belt(5, 3, Direction.Up).Belt(5, 4, Direction.Up)
                    .Belt(5, 5, Direction.Left).Belt(4, 5, Direction.Left).Belt(3, 5, Direction.Down).Belt(3, 4, Direction.Down)
                    .Hole(4, 4).Hole(4, 6, CellType.NoneBlock);
                break;
            default: throw new ArgumentException(name);
        }
        return b.Build();
    }

    public static TheoryData<string, bool> Layouts => new()
    {
        // name, whether the layout must be cut
        { "exit right above its entrance", true },
        { "exit right above its entrance, at the bottom", true },
        { "a piece bouncing between exit and entrance", true },
        { "from a column's bottom to its top", false },
        { "two portals feeding each other", false },
        { "three portals in a ring", false },
        { "one colour", true },
        { "one colour through portals", true },
        { "two colours", false },
        { "two colours on a strip", false },
        { "belts with holes among them", false },
        { "a belt ring round a hole", false },
    };

    private static bool Decided(GameManager gm) => gm._State is GameManager.GameState.Win or GameManager.GameState.Lose;

    private static bool Waiting(GameManager gm) => gm._State == GameManager.GameState.Play || Decided(gm);

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_turn_ends_within_its_budget(string name, bool mustCut)
    {
        var host = new HeadlessHost(7);
        var gm = host.LoadLevel(Layout(name));
        Assert.True(host.RunUntil(() => Waiting(gm), TurnBudget), $"the level never reached Play (state {gm._State}, end {gm._EndState})");

        for (var turn = 1; !Decided(gm); turn++)
        {
            Assert.True(turn <= 4, "more turns than moves");
            Assert.True(gm.FindPossibleMoves(false), "Play with no possible move");
            var (cell, dir) = (gm.hintCells[0], gm.hintDirections[0]);
            host.DragCell(cell.x, cell.y, dir);
            Assert.True(host.RunUntil(() => Waiting(gm), TurnBudget), $"turn {turn} did not end (state {gm._State}, end {gm._EndState})");
            if (gm._State != GameManager.GameState.Play) continue;
            // A cut turn leaves a sound board too: nothing in the air, nothing counted twice.
            Assert.Equal(0, gm.fallingCount);
            Assert.Equal(0, gm.explodingCount);
            Assert.DoesNotContain(gm._Cells.Cast<Cell>(), c => c.item != null && c.item.state != ItemState.Still && c.item.state != ItemState.BecameCombo);
        }

        if (mustCut) Assert.Contains("TOO MANY PASSES", GameLog.Recent);
        // Every cut says why, right after the message.
        var log = GameLog.Recent.ToList();
        for (var i = 0; i < log.Count; i++)
            if (log[i] == "TOO MANY PASSES") Assert.True(i + 1 < log.Count && log[i + 1] != "TOO MANY PASSES", "a cut without its reason");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_simulator_ends_every_run(string name, bool mustCut)
    {
        foreach (var bot in new[] { "greedy", "random" })
        {
            var r = SimulationRun.Play(Layout(name), 11, bot);
            Assert.True(r.violation == null || r.violation.Contains("TOO MANY PASSES"), r.violation);
            if (mustCut) Assert.NotNull(r.violation);
        }
    }

    [Fact]
    public void A_piece_bouncing_through_a_portal_is_landed_and_the_turn_goes_on()
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevel(Layout("a piece bouncing between exit and entrance"));
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, TurnBudget));
        Assert.Contains($"the turn was cut: a fall lasted {GameManager.MaxFallFrames} frames", GameLog.Recent);
        // The piece rests on the exit or the entrance, counted once.
        var piece = Assert.Single(new[] { gm._Cells[0, 0], gm._Cells[0, 1], gm._Cells[0, 2] }, c => c.item != null);
        Assert.Equal(ItemState.Still, piece.item!.state);
        Assert.Equal(piece.pos, piece.item.rect.anchoredPosition);
        Assert.Equal(0, gm.fallingCount);
    }

    [Fact]
    public void A_one_colour_board_stops_cascading_and_lets_the_player_move()
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevel(Layout("one colour"));
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play, TurnBudget));
        Assert.Equal(1, GameLog.Recent.Count(m => m == "TOO MANY PASSES"));
        Assert.Contains($"the turn was cut: {GameManager.MaxCascadesPerTurn} cascades in one turn", GameLog.Recent);
        Assert.Equal(4, gm._Moves);

        // The next turn gets its own budget again: cut once more, then back to the player.
        gm.FindPossibleMoves(false);
        host.DragCell(gm.hintCells[0].x, gm.hintCells[0].y, gm.hintDirections[0]);
        Assert.True(host.RunUntil(() => Waiting(gm), TurnBudget));
        Assert.Equal(3, gm._Moves);
        Assert.Equal(2, GameLog.Recent.Count(m => m == "TOO MANY PASSES"));
    }
}
