/*
 * Checks that games living in one process do not influence each other, whether they take turns on
 * one thread or run on many. Each test plays a game alone, plays it again among others and
 * compares the written results as text. Turn drives one hinted move and appends the board to a
 * trace, Open prepares a host on the level, and Alone combines them into the reference trace.
 */
using System.Text;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Headless;

/// <summary>Games side by side share nothing: each plays exactly as it would alone.</summary>
public class GameContextTests
{
    private static string Level9 => System.IO.Path.Combine(Content.Root, "levels", "level009.json");

    // Each turn drags the first hinted move; the picture of the board after every turn is the game's trace.
    private static void Turn(HeadlessHost host, StringBuilder trace)
    {
        var gm = host.Board;
        // A finished game or a board without moves adds nothing to the trace, so a game that ends
        // early simply has a shorter one.
        if (gm._State != GameManager.GameState.Play || !gm.FindPossibleMoves(false)) return;
        host.DragCell(gm.hintCells[0].x, gm.hintCells[0].y, gm.hintDirections[0]);
        // The last turn of a game ends in Win or Lose and not in Play, so waiting for Play alone
        // would fail there.
        Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Play or GameManager.GameState.Win or GameManager.GameState.Lose));
        trace.Append(gm._Moves).Append(' ').Append(gm.ScoreManager.wonPoints).Append(':');
        // Each cell takes a letter for its item type and its colour: type 0 with colour 3 reads
        // a3, and a cell without an item reads .9.
        foreach (var c in gm._Cells) trace.Append(c?.item is { } i ? (char)('a' + (int)i.type) : '.').Append(c?.item?.color ?? 9);
        trace.Append('\n');
    }

    private static HeadlessHost Open(int seed)
    {
        var host = new HeadlessHost(seed);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var gm = host.LoadLevelFile(Level9);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        return host;
    }

    private static string Alone(int seed, int turns)
    {
        var host = Open(seed);
        var trace = new StringBuilder();
        for (var t = 0; t < turns; t++) Turn(host, trace);
        return trace.ToString();
    }

    [Fact]
    public void Two_games_interleaved_on_one_thread_play_as_each_would_alone()
    {
        // Both games are opened before either plays, so that any state they shared would already
        // be overwritten by the second.
        var (a, b) = (Open(5), Open(6));
        var (traceA, traceB) = (new StringBuilder(), new StringBuilder());
        for (var t = 0; t < 6; t++)
        {
            Turn(a, traceA);
            Turn(b, traceB);
        }
        Assert.Equal(Alone(5, 6), traceA.ToString());
        Assert.Equal(Alone(6, 6), traceB.ToString());
        // Different traces prove that the two seeds give different games; with equal ones a mix-up
        // between the hosts could not be seen.
        Assert.NotEqual(traceA.ToString(), traceB.ToString());
    }

    [Fact]
    public void Replays_on_many_threads_at_once_print_the_same_bytes_as_one_alone()
    {
        var swaps = new List<(int, int, Direction)>();
        string Run()
        {
            var output = new StringWriter();
            Replay.Run(Level9, 11, swaps, json: true, output, TextWriter.Null);
            return output.ToString();
        }
        // The swaps are the first hinted moves of a game alone, so the replay plays real turns.
        var probe = Open(11);
        // The hint is stored before the turn, because the turn changes the board it belongs to.
        // The probe uses seed 11 like the replay, so the stored swaps fit the replayed boards.
        for (var t = 0; t < 5; t++)
        {
            var gm = probe.Board;
            gm.FindPossibleMoves(false);
            swaps.Add((gm.hintCells[0].x, gm.hintCells[0].y, gm.hintDirections[0]));
            Turn(probe, new StringBuilder());
        }
        var alone = Run();
        var together = new string[8];
        // Each task writes only its own slot of the array, and the swap list is no longer changed,
        // so no lock is needed.
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = Run());
        Assert.All(together, t => Assert.Equal(alone, t));
        // Guards against outputs that agree only because they hold no turns.
        Assert.Contains("\"stood\"", alone);
    }
}
