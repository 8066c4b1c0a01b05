using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Headless;

/// <summary>
/// Plays a level many times with a bot and reports win rate, moves, score and stars. Every worker is a
/// plain thread with a game of its own (a <see cref="GameContext"/>), played again for each of its runs so
/// that its pools are warm. Runs are assigned to workers dynamically but each run's seed depends only on
/// its number, so results do not depend on the number of cores.
/// </summary>
public static class Simulator
{
    public sealed class Options
    {
        public string levelSource = "";
        /// <summary>Level file to name in replay hints (the shipped file for a level number).</summary>
        public string replayFile = "";
        public int runs = 10;
        public int seed = 1;
        public string bot = "greedy";
        public int threads = Environment.ProcessorCount;
        public Action<int, int>? progress;
        /// <summary>
        /// Test only: the run numbered <see cref="faultRun"/> breaks its board on purpose after turn
        /// <see cref="faultAfterTurn"/> (0: never), so tests can see a broken board caught and reported.
        /// </summary>
        internal int faultAfterTurn, faultRun;
    }

    public sealed class Report
    {
        public int runs { get; set; }
        public int wins { get; set; }
        public double winRate { get; set; }
        public double movesUsedMedian { get; set; }
        public int movesUsedMin { get; set; }
        public int movesUsedMax { get; set; }
        public double scoreMedian { get; set; }
        public int scoreMin { get; set; }
        public int scoreMax { get; set; }
        /// <summary>Median points of the won runs' finales, which <see cref="scoreMedian"/> leaves out; 0 without a win.</summary>
        public double finaleScoreMedian { get; set; }
        public int[] stars { get; set; } = new int[4];
        /// <summary>Stars histograms (0 to 3) of the won runs and of the lost ones; a run stopped by a violation is in neither.</summary>
        public int[] starsWon { get; set; } = new int[4];
        public int[] starsLost { get; set; } = new int[4];
        public int violations { get; set; }
        public List<string> violationDetails { get; set; } = new();
        public double simulatedSecondsPerSecond { get; set; }
        public double simulatedFramesPerSecond { get; set; }
        public int threads { get; set; }
        public double wallSeconds { get; set; }
        /// <summary>Bytes the game allocated per run, over all runs (a worker's first runs grow its pools).</summary>
        public long allocatedBytesPerRun { get; set; }
        /// <summary>Median wall time of a worker's first run and of its later runs: the difference is what starting a worker costs.</summary>
        public double firstRunMilliseconds { get; set; }
        public double laterRunMilliseconds { get; set; }
        /// <summary>Median time a worker takes to start: its game and its copy of the tuning record, before its first run.</summary>
        public double workerStartMilliseconds { get; set; }
        public long peakWorkingSetBytes { get; set; }
    }

    private sealed class Worker
    {
        private readonly GameContext context = new();
        // Read once per worker: nothing in a board game changes the tuning record, and reading it (with every
        // level file it lists) is most of what a run would otherwise allocate.
        private readonly GameSettings settings = GameSettings.Load(Content.Root);

        public SimulationRun.Result Play(string level, int seed, string bot, int faultAfterTurn) =>
            SimulationRun.Play(level, seed, bot, context, settings, faultAfterTurn);
    }

    public static int RunSeed(int seed, int run) => unchecked(seed * 1000003 + run);

    public static Report Run(Options o)
    {
        var results = new SimulationRun.Result[o.runs];
        var next = -1;
        var done = 0;
        var threads = Math.Max(1, Math.Min(o.threads, o.runs));
        var clock = Stopwatch.StartNew();
        var workers = new Thread[threads];
        Exception? failure = null;
        long allocated = 0;
        var runTimes = new double[o.runs];
        var firstRuns = new bool[o.runs];
        var starts = new double[threads];
        for (var t = 0; t < threads; t++)
        {
            var index = t;
            workers[t] = new Thread(() =>
            {
                try
                {
                    var began = Stopwatch.GetTimestamp();
                    var w = new Worker();
                    starts[index] = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                    var first = true;
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < o.runs)
                    {
                        var bytes = GC.GetAllocatedBytesForCurrentThread();
                        var start = Stopwatch.GetTimestamp();
                        results[i] = w.Play(o.levelSource, RunSeed(o.seed, i), o.bot, i == o.faultRun ? o.faultAfterTurn : 0);
                        runTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        firstRuns[i] = first;
                        first = false;
                        Interlocked.Add(ref allocated, GC.GetAllocatedBytesForCurrentThread() - bytes);
                        o.progress?.Invoke(Interlocked.Increment(ref done), o.runs);
                    }
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }, 16 * 1024 * 1024) { IsBackground = true };
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        clock.Stop();
        if (failure != null) throw new InvalidOperationException($"a simulated run failed: {failure.Message}", failure);

        var r = new Report { runs = o.runs, threads = threads, wallSeconds = clock.Elapsed.TotalSeconds };
        r.peakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64;
        if (o.runs == 0) return r;
        r.allocatedBytesPerRun = allocated / o.runs;
        r.firstRunMilliseconds = MedianOf(runTimes.Where((_, i) => firstRuns[i]));
        r.laterRunMilliseconds = MedianOf(runTimes.Where((_, i) => !firstRuns[i]));
        r.workerStartMilliseconds = MedianOf(starts);
        r.wins = results.Count(x => x.won);
        r.winRate = (double)r.wins / o.runs;
        var moves = results.Select(x => x.movesUsed).OrderBy(x => x).ToArray();
        var scores = results.Select(x => x.score).OrderBy(x => x).ToArray();
        r.movesUsedMedian = Median(moves);
        (r.movesUsedMin, r.movesUsedMax) = (moves[0], moves[^1]);
        r.scoreMedian = Median(scores);
        (r.scoreMin, r.scoreMax) = (scores[0], scores[^1]);
        var finales = results.Where(x => x.won).Select(x => x.finaleScore).OrderBy(x => x).ToArray();
        r.finaleScoreMedian = finales.Length == 0 ? 0 : Median(finales);
        foreach (var x in results)
        {
            var s = Math.Clamp(x.stars, 0, 3);
            r.stars[s]++;
            if (x.won) r.starsWon[s]++;
            else if (x.lost) r.starsLost[s]++;
        }
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i].violation is not { } v) continue;
            r.violations++;
            r.violationDetails.Add($"run {i} (seed {RunSeed(o.seed, i)}): {v}; reproduce with: {SimulationRun.ReplayArguments(o.levelSource.StartsWith('#') ? $"--level {o.levelSource[1..]}" : $"--level-file {o.replayFile}", RunSeed(o.seed, i), results[i].swaps)}");
        }
        var frames = results.Sum(x => x.frames);
        r.simulatedFramesPerSecond = frames / Math.Max(1e-9, clock.Elapsed.TotalSeconds);
        r.simulatedSecondsPerSecond = r.simulatedFramesPerSecond * HeadlessHost.FrameTime;
        return r;
    }

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        if (sorted.Length == 0) return 0;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double Median(int[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    public static string ToText(Report r)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Create(c, $"runs {r.runs}, wins {r.wins}, win rate {r.winRate:P1}"));
        sb.AppendLine(string.Create(c, $"moves used: median {r.movesUsedMedian}, range {r.movesUsedMin}..{r.movesUsedMax}"));
        sb.AppendLine(string.Create(c, $"score: median {r.scoreMedian}, range {r.scoreMin}..{r.scoreMax}; the finale of a win adds a median {r.finaleScoreMedian}"));
        sb.AppendLine($"stars of wins ({r.starsWon.Sum()}): 0: {r.starsWon[0]}, 1: {r.starsWon[1]}, 2: {r.starsWon[2]}, 3: {r.starsWon[3]}");
        sb.AppendLine($"stars of losses ({r.starsLost.Sum()}): 0: {r.starsLost[0]}, 1: {r.starsLost[1]}, 2: {r.starsLost[2]}, 3: {r.starsLost[3]}");
        sb.AppendLine(string.Create(c, $"simulated {r.simulatedSecondsPerSecond:F0} game seconds per second on {r.threads} threads ({r.wallSeconds:F2} s)"));
        sb.AppendLine(string.Create(c, $"per run: {r.allocatedBytesPerRun / 1024.0:F0} KB allocated, {r.laterRunMilliseconds:F1} ms (a worker's first: {r.firstRunMilliseconds:F1} ms; a worker starts in {r.workerStartMilliseconds:F1} ms); peak memory {r.peakWorkingSetBytes / (1024.0 * 1024):F0} MB"));
        sb.AppendLine($"violations: {r.violations}");
        foreach (var v in r.violationDetails) sb.AppendLine("  " + v);
        return sb.ToString();
    }

    public static string ToJson(Report r) => JsonSerializer.Serialize(r);
}
