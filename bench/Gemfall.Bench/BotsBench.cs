/*
 * Measures what a searching bot pays for, in three stages that print as they go. One live board is
 * advanced by a few greedy moves, then snapshotted and restored in tight loops, first into a
 * reused scratch context and then in place. The same live board is next played by the mcts bot,
 * which is why the context that was current before the restores is made current again first. Last,
 * whole simulations run at rising thread counts, each compared with the single-threaded one.
 * Optional arguments give the level, the mcts moves and the simulated runs.
 */
using System.Diagnostics;
using System.Globalization;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Headless.Bots;
using Gemfall.Runtime;

namespace Gemfall.Bench;

/// <summary>
/// Snapshots (bytes, time to take, time to restore), the mcts bot's time per move at its default playouts
/// on one core, and how `simulate --bot mcts` scales over worker threads. Medians throughout.
/// </summary>
internal static class BotsBench
{
    public static int Run(string[] args)
    {
        var levelNumber = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var l) ? l : 12;
        var moves = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var m) ? m : 15;

        var host = new HeadlessHost(1);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var gm = host.LoadLevelNumber(levelNumber);
        host.RunUntil(() => gm._State == GameManager.GameState.Play);
        var greedy = new GreedyBot();
        // Up to three moves take the board away from its opening position; the loop ends sooner if
        // the bot finds nothing to play.
        for (var i = 0; i < 3 && greedy.Choose(gm) is { } g; i++) Bot.Play(host, gm, g);

        var take = new double[2000];
        // An untimed first call, which keeps its one-time costs out of the samples and gives snap
        // a value before the loop.
        BoardSnapshot snap = gm.TakeSnapshot();
        for (var i = 0; i < take.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            snap = gm.TakeSnapshot();
            take[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var scratch = new GameContext();
        var restore = new double[500];
        // Remembered so that the live game's context can be made current again after the restores
        // into scratch.
        var outer = GameContext.Current;
        for (var i = 0; i < restore.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            HeadlessHost.Restore(snap, scratch);
            restore[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        // Holds the starting count first and the average afterwards. The counter covers this
        // thread alone, and allocation gets its own loop so that the timing calls stay out of it.
        // Integer division drops the remainder: 1,050 bytes over 100 restores reads as 10.
        var restoreBytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) HeadlessHost.Restore(snap, scratch);
        restoreBytes = (GC.GetAllocatedBytesForCurrentThread() - restoreBytes) / 100;
        // In place into the board of the last restore, as the searching bots do between their trials.
        var inPlace = new double[2000];
        var into = HeadlessHost.Restore(snap, scratch);
        for (var i = 0; i < inPlace.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            // The returned board replaces the old reference, so each restore starts from the
            // result of the one before.
            into = into.RestoreInPlace(snap);
            inPlace[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var inPlaceBytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) into = into.RestoreInPlace(snap);
        inPlaceBytes = (GC.GetAllocatedBytesForCurrentThread() - inPlaceBytes) / 100;
        outer.MakeCurrent();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) gm.TakeSnapshot();
        var takeAlloc = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 100;

        Console.WriteLine($"Bots benchmark: level {levelNumber}, medians");
        Console.WriteLine($"  snapshot: {snap.Length} bytes, take {Median(take):F1} us ({takeAlloc} bytes allocated), restore into a reused context {Median(restore):F0} us ({restoreBytes} bytes allocated), in place {Median(inPlace):F1} us ({inPlaceBytes} bytes allocated)");

        // The mcts bot on one core at its default playouts.
        var mcts = new MctsBot(7, new BotOptions());
        var perMove = new List<double>();
        var chooseBytes = 0L;
        var gen0 = GC.CollectionCount(0);
        // Ends early when the board leaves Play, the bot has no move or the move is not played.
        // The choice is timed before those checks, so the last one still counts as a sample.
        for (var i = 0; i < moves && gm._State == GameManager.GameState.Play; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            var move = mcts.Choose(gm);
            perMove.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Only Choose lies between the two readings; what Bot.Play allocates is left out.
            chooseBytes += GC.GetAllocatedBytesForCurrentThread() - a;
            if (move == null || !Bot.Play(host, gm, move.Value)) break;
        }
        Console.WriteLine($"  mcts at {MctsBot.DefaultPlayouts} playouts, depth {MctsBot.DefaultDepth}: {Median(perMove.ToArray()):F1} ms a move over {perMove.Count} moves ({mcts.restores} restores, {mcts.restoresInPlace} in place)");
        // Restores serve as the playout count, with at least 1 to avoid dividing by zero. The gen0
        // figure is wider than the bytes: it is process-wide and includes the collections during
        // Bot.Play.
        Console.WriteLine($"    {chooseBytes / Math.Max(1, mcts.restores)} bytes allocated a playout, {GC.CollectionCount(0) - gen0} gen0 collections");

        // Scaling of whole mcts games over worker threads.
        var runs = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var rr) ? rr : 48;
        double? single = null;
        Console.WriteLine($"  simulate --bot mcts, level {levelNumber}, {runs} runs:");
        foreach (var threads in new[] { 1, 2, 4, 8 })
        {
            // The counts rise, so the first one above the core count ends the series: six cores
            // run 1, 2 and 4.
            if (threads > Environment.ProcessorCount) break;
            // These counters accumulate over the life of the process, so each thread count needs
            // its own baseline to subtract.
            var (g0, g1, g2, pause) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            var r = Simulator.Run(new Simulator.Options { levelSource = "#" + levelNumber, runs = runs, seed = 1, bot = "mcts", threads = threads });
            single ??= r.wallSeconds;
            // The share of ideal speed-up reached, with the 1-thread run as the base: 40 s alone
            // and 12.5 s on 4 threads is a speed-up of 3.2 and an efficiency of 80%.
            var efficiency = single.Value / (r.wallSeconds * threads);
            Console.WriteLine($"    {threads} threads: {r.wallSeconds:F2} s, speed-up {single.Value / r.wallSeconds:F2}, efficiency {efficiency:P0}, " +
                $"{r.allocatedBytesPerRun / 1e6:F1} MB a run, GCs {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}, " +
                $"paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F0} ms");
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the samples in recorded order. An even count averages the middle two,
    /// so 1, 2, 3, 10 gives 2.5; an empty array gives 0, as when no mcts move was timed.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
