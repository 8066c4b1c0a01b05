/*
 * Checks that a board rebuilt from a snapshot equals the one it was taken from and plays on in the
 * same way, on the shipped levels with several seeds. Open starts a game, PlayTurn makes a
 * pseudo-random swap on the leading board, and PlaySwap repeats that swap on the restored one,
 * after which state, moves, score and snapshot are compared. Snapshots are taken between turns,
 * once Settled holds and the game is still in Play. Restoring goes either into a new host or in
 * place into a used one, and both ways must give the same result.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Headless;

public sealed class BoardSnapshotTests
{
    /// <summary>
    /// Level numbers start at 1. They are counted from the settings, so a level added there is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (var n = 1; n <= GameSettings.Load(Content.Root).levels.Length; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// A turn is over when the board waits for a swap or the game is decided. In other states
    /// pieces may still be moving, so the tests wait for this before each snapshot or swap.
    /// </summary>
    private static bool Settled(GameManager gm) => gm._State is GameManager.GameState.Play or GameManager.GameState.Win or GameManager.GameState.Lose;

    /// <summary>
    /// The tutorial flags are static, so they are switched off before each load, whatever an
    /// earlier game left in them. The board is handed over once it has settled.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Open(int level, int seed)
    {
        var host = new HeadlessHost(seed);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var gm = host.LoadLevelNumber(level);
        Assert.True(host.RunUntil(() => Settled(gm)), $"level {level} never settled");
        return (host, gm);
    }

    /// <summary>Plays the swap the random pick names among the possible moves; false once the level is decided.</summary>
    private static (int x, int y, Direction dir)? PlayTurn(HeadlessHost host, GameManager gm, int pick)
    {
        // FindPossibleMoves fills hintCells and hintDirections, which the next lines read, so it
        // has to run first. Null means that the game is decided or has no move to offer.
        if (gm._State != GameManager.GameState.Play || !gm.FindPossibleMoves(false)) return null;
        // The remainder brings any pick into the list: pick 57 among 12 moves takes index 9. The
        // same pick on equal boards therefore names the same swap.
        var i = pick % gm.hintCells.Count;
        var move = (gm.hintCells[i].x, gm.hintCells[i].y, gm.hintDirections[i]);
        host.DragCell(move.x, move.y, move.Item3);
        Assert.True(host.RunUntil(() => Settled(gm)), "a turn never settled");
        return move;
    }

    /// <summary>
    /// Repeats a given swap without asking the board for its moves, so the restored game depends on
    /// the leading one just for the choice.
    /// </summary>
    private static void PlaySwap(HeadlessHost host, GameManager gm, (int x, int y, Direction dir) move)
    {
        host.DragCell(move.x, move.y, move.dir);
        Assert.True(host.RunUntil(() => Settled(gm)), "a turn never settled");
    }

    private static string Describe(Cell c) =>
        $"{c.item?.type}/{c.item?.color}/{c.item?.power}/{c.item?.lastType}/{c.item?.state}/{c.item?.isChameleon} {c.cover?.type}/{c.cover?.power} {c.ground?.type}/{c.ground?.power} {c.spreadGrass} {c.topSeparator?.type}/{c.leftSeparator?.type}";

    /// <summary>The cells of two boards that differ, for a failure's message.</summary>
    private static string Difference(GameManager a, GameManager b)
    {
        // Both boards are taken to have the size of the first. What remains of the targets is
        // added even when no cell differs, since a score or target can be what parts them.
        var parts = new List<string>();
        for (var x = 0; x < a._X; x++)
        for (var y = 0; y < a._Y; y++)
            if (Describe(a._Cells[x, y]) is var da && da != Describe(b._Cells[x, y])) parts.Add($"({x}, {y}) {da} against {Describe(b._Cells[x, y])}");
        parts.Add(string.Join(",", a.TargetManager._Targets.Select(t => t.left)) + " against " + string.Join(",", b.TargetManager._Targets.Select(t => t.left)));
        return string.Join("; ", parts);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_restored_board_plays_on_exactly_as_the_original(int level)
    {
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var (a, gmA) = Open(level, seed);
            var picks = new Random(seed);
            // The work is done in the condition: up to four turns, fewer if the game ends. A game
            // that is already decided has nothing to play on, so that seed is skipped.
            for (var turn = 0; turn < 4 && PlayTurn(a, gmA, picks.Next(100)) != null; turn++) { }
            if (gmA._State != GameManager.GameState.Play) continue;

            var snapshot = gmA.TakeSnapshot();
            var b = HeadlessHost.Restore(snapshot);
            var gmB = b.Board;
            Assert.Equal(GameManager.GameState.Play, gmB._State);
            // Compared before any swap, so that a faulty restore is told apart from games that
            // drift apart later.
            Assert.True(snapshot.SameBoard(gmB.TakeSnapshot()), $"level {level} seed {seed}: the restored board differs before any swap");
            Assert.Null(BoardInvariants.Check(gmB));

            for (var turn = 0; turn < 12; turn++)
            {
                // The swap is chosen on the first board alone and then repeated on the second. A
                // second draw from picks would give the boards different moves.
                var move = PlayTurn(a, gmA, picks.Next(100));
                if (move == null) break;
                PlaySwap(b, gmB, move.Value);
                Assert.Equal(gmA._State, gmB._State);
                Assert.Equal((gmA._Moves, gmA.ScoreManager.wonPoints), (gmB._Moves, gmB.ScoreManager.wonPoints));
                // A decided game ends the comparison here, after state, moves and score have been
                // found equal.
                if (gmA._State != GameManager.GameState.Play) break;
                Assert.True(gmA.TakeSnapshot().SameBoard(gmB.TakeSnapshot()), $"level {level} seed {seed}: the boards part after turn {turn + 1} of the restored game: {Difference(gmA, gmB)}");
            }
        }
    }

    /// <summary>Every field of the board controller a plain value holds (lists by length), by name.</summary>
    private static Dictionary<string, string> PlainFields(GameManager gm)
    {
        var fields = new Dictionary<string, string>();
        // Reflection does not return the private fields of a base class, so each type up the chain
        // is asked for the fields it declares itself. The type's name in the key keeps fields of
        // the same name apart.
        for (var t = typeof(GameManager); t != null && t != typeof(object); t = t.BaseType)
        foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
        {
            var v = f.GetValue(gm);
            // The order of the cases matters: null, strings and collections are caught before the
            // test for value types. References to other objects yield null and are left out, since
            // two games hold different ones.
            var text = v switch
            {
                null => "null",
                string str => str,
                System.Collections.ICollection c => $"count {c.Count}",
                _ when f.FieldType.IsValueType => v.ToString() ?? "",
                _ => null,
            };
            if (text != null) fields[t.Name + "." + f.Name] = text;
        }
        return fields;
    }

    // Recycled on purpose: the snapshot's buffer and the routines a turn reuses (destructions, delayed hits,
    // the swap, the moves counter's bump and the turn's end).
    private static readonly HashSet<string> Reused = ["GameManager.snapshotBuffer", "GameManager.explodingRoutines", "GameManager.delayedHits",
        "GameManager.swapMachine", "GameManager.moveBump", "GameManager.turnEnd", "GameManager.beltMoves", "GameManager.spareMoveBump"];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_board_restored_in_place_is_the_one_restored_anew(int level)
    {
        foreach (var seed in new[] { 1, 2 })
        {
            var (a, gmA) = Open(level, seed);
            var picks = new Random(seed);
            for (var turn = 0; turn < 2 && PlayTurn(a, gmA, picks.Next(100)) != null; turn++) { }
            if (gmA._State != GameManager.GameState.Play) continue;
            // Two snapshots of one game, up to two turns apart. The scratch game starts from the
            // first, so it has its own past to shed when it takes the second.
            var first = gmA.TakeSnapshot();
            for (var turn = 0; turn < 2 && PlayTurn(a, gmA, picks.Next(100)) != null; turn++) { }
            if (gmA._State != GameManager.GameState.Play) continue;
            var second = gmA.TakeSnapshot();

            // A scratch game that played on from the first snapshot, as a bot's trial does (a few turns, or
            // to the level's end), then takes the second in place; a fresh game takes the second anew.
            var scratch = HeadlessHost.Restore(first, new GameContext());
            var gmS = scratch.Board;
            // Seed 1 plays three turns and leaves the scratch board in mid-game. Seed 2 plays up
            // to 200, enough to reach the end, so restoring over a won or lost board is covered as
            // well.
            for (var turn = 0; turn < (seed == 1 ? 3 : 200) && PlayTurn(scratch, gmS, picks.Next(100)) != null; turn++) { }
            if (seed != 1) Assert.True(Settled(gmS) && gmS._State != GameManager.GameState.Play, $"level {level}: the scratch game never ended");
            Assert.True(gmS.CanRestoreInPlace(second), $"level {level} seed {seed}: a board in {gmS._State} was not restored in place");
            var here = scratch.RestoreInPlace(second);
            // In place means the same host and the same board object, so references held to them
            // stay valid.
            Assert.Same(scratch, here);
            Assert.Same(gmS, here.Board);
            var fresh = HeadlessHost.Restore(second, new GameContext());
            var gmF = fresh.Board;

            Assert.True(second.SameBoard(gmS.TakeSnapshot()), $"level {level} seed {seed}: the board restored in place differs: {Difference(gmF, gmS)}");
            var (fieldsF, fieldsS) = (PlainFields(gmF), PlainFields(gmS));
            // Fields that are recycled on purpose may differ. The others must match the fresh
            // board's, so a new field that restoring in place forgets to reset is reported by
            // name.
            var differ = fieldsF.Where(f => !Reused.Contains(f.Key) && fieldsS[f.Key] != f.Value).Select(f => $"{f.Key}: {f.Value} anew, {fieldsS[f.Key]} in place");
            Assert.True(!differ.Any(), $"level {level} seed {seed}: " + string.Join("; ", differ));
            Assert.Equal(fresh.Frame, here.Frame);
            Assert.Null(BoardInvariants.Check(gmS));
            // Items are counted by what is visible, so hidden nodes may remain in that layer.
            // Walls and paths must match in their full number.
            Assert.Equal(gmF.itemsLayer.Children.Count(n => n.visible), gmS.itemsLayer.Children.Count(n => n.visible));
            Assert.Equal(gmF.wallsLayer.Children.Count, gmS.wallsLayer.Children.Count);
            Assert.Equal(gmF.pathsLayer.Children.Count, gmS.pathsLayer.Children.Count);

            for (var turn = 0; turn < 8; turn++)
            {
                // The fresh game leads and the one restored in place follows. Frame is compared
                // too, so the turns must also take equally long.
                var move = PlayTurn(fresh, gmF, picks.Next(100));
                if (move == null) break;
                PlaySwap(here, gmS, move.Value);
                Assert.Equal((gmF._State, gmF._Moves, gmF.ScoreManager.wonPoints, fresh.Frame), (gmS._State, gmS._Moves, gmS.ScoreManager.wonPoints, here.Frame));
                if (gmF._State != GameManager.GameState.Play) break;
                Assert.True(gmF.TakeSnapshot().SameBoard(gmS.TakeSnapshot()), $"level {level} seed {seed}: the boards part after turn {turn + 1}: {Difference(gmF, gmS)}");
            }
        }
    }

    /// <summary>
    /// The scratch board belongs to level 5 and the snapshot to level 3, so another host is
    /// returned, built in the same context. Callers must go on with the returned host, as the one
    /// they called may not be it.
    /// </summary>
    [Fact]
    public void A_board_that_cannot_be_restored_in_place_is_built_anew()
    {
        var (a, gmA) = Open(3, 1);
        var snapshot = gmA.TakeSnapshot();
        var (other, gmOther) = Open(5, 1);
        var otherSnapshot = gmOther.TakeSnapshot();
        var scratch = HeadlessHost.Restore(otherSnapshot, new GameContext());

        var restored = scratch.RestoreInPlace(snapshot);

        Assert.NotSame(scratch, restored);
        Assert.Same(scratch.context, restored.context);
        Assert.Equal(snapshot.level, restored.Board.level);
        Assert.True(snapshot.SameBoard(restored.Board.TakeSnapshot()));
    }
}
