using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Headless.Bots;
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
        public BotOptions botOptions = new();
        public int threads = Environment.ProcessorCount;
        /// <summary>Play only slice <see cref="shard"/> (1 to <see cref="shards"/>) of the runs: those whose number leaves shard − 1 divided by shards.</summary>
        public int shard = 1, shards = 1;
        public Action<int, int>? progress;
        /// <summary>
        /// Test only: the run numbered <see cref="faultRun"/> breaks its board on purpose after turn
        /// <see cref="faultAfterTurn"/> (0: never), so tests can see a broken board caught and reported.
        /// </summary>
        internal int faultAfterTurn, faultRun;
    }

    public sealed class Report
    {
        public string bot { get; set; } = "";
        public int runs { get; set; }
        public int wins { get; set; }
        public double winRate { get; set; }
        public double movesUsedMedian { get; set; }
        public int movesUsedMin { get; set; }
        public int movesUsedMax { get; set; }
        public double movesLeftMedian { get; set; }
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
        // The searching bots' own game, kept warm across runs like the worker's.
        private readonly GameContext scratch = new();
        // Read once per worker: nothing in a board game changes the tuning record, and reading it (with every
        // level file it lists) is most of what a run would otherwise allocate.
        private readonly GameSettings settings = GameSettings.Load(Content.Root);

        public SimulationRun.Result Play(Options o, int seed, int faultAfterTurn) =>
            SimulationRun.Play(o.levelSource, seed, o.bot, context, settings, faultAfterTurn, o.botOptions, scratch);
    }

    public static int RunSeed(int seed, int run) => unchecked(seed * 1000003 + run);

    /// <summary>The run numbers a shard plays: every shards-th from shard − 1.</summary>
    public static int[] ShardRuns(int runs, int shard, int shards)
    {
        if (shards < 1 || shard < 1 || shard > shards) throw new ArgumentException($"shard {shard}/{shards}: K must run from 1 to N");
        var list = new List<int>();
        for (var i = shard - 1; i < runs; i += shards) list.Add(i);
        return list.ToArray();
    }

    public static Report Run(Options o) => Summarize(o, Play(o, out var timing), timing);

    /// <summary>What one shard's runs give, as <see cref="Partial"/>, to be merged with the others' by <see cref="Merge"/>.</summary>
    public static Partial RunShard(Options o)
    {
        var results = Play(o, out var timing);
        var p = new Partial
        {
            level = o.levelSource, replayFile = o.replayFile, runs = o.runs, seed = o.seed, bot = o.bot,
            playouts = o.botOptions.playouts, depth = o.botOptions.depth, shard = o.shard, shards = o.shards,
            wallSeconds = timing.wall, threads = timing.threads,
        };
        foreach (var i in ShardRuns(o.runs, o.shard, o.shards)) p.results.Add(new PartialRun { run = i, result = results[i]! });
        return p;
    }

    private sealed record Timing(double wall, int threads, long allocated, double first, double later, int played, double workerStart = 0);

    /// <summary>Plays the runs of the options' shard; the others stay null.</summary>
    private static SimulationRun.Result?[] Play(Options o, out Timing timing)
    {
        var results = new SimulationRun.Result?[o.runs];
        var mine = ShardRuns(o.runs, o.shard, o.shards);
        var next = -1;
        var done = 0;
        var threads = Math.Max(1, Math.Min(o.threads, mine.Length));
        var clock = Stopwatch.StartNew();
        var workers = new Thread[threads];
        Exception? failure = null;
        long allocated = 0;
        var runTimes = new double[mine.Length];
        var firstRuns = new bool[mine.Length];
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
                    int k;
                    while ((k = Interlocked.Increment(ref next)) < mine.Length)
                    {
                        var i = mine[k];
                        var bytes = GC.GetAllocatedBytesForCurrentThread();
                        var start = Stopwatch.GetTimestamp();
                        results[i] = w.Play(o, RunSeed(o.seed, i), i == o.faultRun ? o.faultAfterTurn : 0);
                        runTimes[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        firstRuns[k] = first;
                        first = false;
                        Interlocked.Add(ref allocated, GC.GetAllocatedBytesForCurrentThread() - bytes);
                        o.progress?.Invoke(Interlocked.Increment(ref done), mine.Length);
                    }
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }, 16 * 1024 * 1024) { IsBackground = true };
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        clock.Stop();
        if (failure != null) throw new InvalidOperationException($"a simulated run failed: {failure.Message}", failure);
        timing = new Timing(clock.Elapsed.TotalSeconds, threads, allocated,
            MedianOf(runTimes.Where((_, i) => firstRuns[i])), MedianOf(runTimes.Where((_, i) => !firstRuns[i])), mine.Length, MedianOf(starts));
        return results;
    }

    /// <summary>The report of a complete set of runs (every entry filled).</summary>
    private static Report Summarize(Options o, SimulationRun.Result?[] all, Timing timing)
    {
        var results = all.Where(x => x != null).Select(x => x!).ToArray();
        var r = new Report { bot = o.bot, runs = results.Length, threads = timing.threads, wallSeconds = timing.wall };
        r.peakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64;
        if (results.Length == 0) return r;
        r.allocatedBytesPerRun = timing.allocated / Math.Max(1, timing.played);
        r.firstRunMilliseconds = timing.first;
        r.laterRunMilliseconds = timing.later;
        r.workerStartMilliseconds = timing.workerStart;
        r.wins = results.Count(x => x.won);
        r.winRate = (double)r.wins / results.Length;
        var moves = results.Select(x => x.movesUsed).OrderBy(x => x).ToArray();
        var scores = results.Select(x => x.score).OrderBy(x => x).ToArray();
        r.movesUsedMedian = Median(moves);
        (r.movesUsedMin, r.movesUsedMax) = (moves[0], moves[^1]);
        r.movesLeftMedian = Median(results.Select(x => x.movesLeft).OrderBy(x => x).ToArray());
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
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i]?.violation is not { } v) continue;
            r.violations++;
            r.violationDetails.Add($"run {i} (seed {RunSeed(o.seed, i)}): {v}; reproduce with: {SimulationRun.ReplayArguments(o.levelSource.StartsWith('#') ? $"--level {o.levelSource[1..]}" : $"--level-file {o.replayFile}", RunSeed(o.seed, i), all[i]!.swaps)}");
        }
        var frames = results.Sum(x => x.frames);
        r.simulatedFramesPerSecond = frames / Math.Max(1e-9, timing.wall);
        r.simulatedSecondsPerSecond = r.simulatedFramesPerSecond * HeadlessHost.FrameTime;
        return r;
    }

    /// <summary>One shard's runs and the settings they were played with, written as JSON by <c>simulate --shard</c>.</summary>
    public sealed class Partial
    {
        public string format { get; set; } = PartialFormat;
        public string level { get; set; } = "";
        public string replayFile { get; set; } = "";
        public int runs { get; set; }
        public int seed { get; set; }
        public string bot { get; set; } = "";
        public int playouts { get; set; }
        public int depth { get; set; }
        public int shard { get; set; }
        public int shards { get; set; }
        public double wallSeconds { get; set; }
        public int threads { get; set; }
        public List<PartialRun> results { get; set; } = new();
    }

    public sealed class PartialRun
    {
        public int run { get; set; }
        public SimulationRun.Result result { get; set; } = new();
    }

    public const string PartialFormat = "gemfall-simulate-shard-1";

    /// <summary>A shard's file: one entry per bot it played.</summary>
    public static string ToJson(IEnumerable<Partial> parts) => JsonSerializer.Serialize(parts.ToList());

    /// <summary>Reads a shard's file; a malformed one is a <see cref="FormatException"/> naming the file.</summary>
    public static List<Partial> ReadPartials(string json, string name)
    {
        List<Partial?>? list;
        try { list = JsonSerializer.Deserialize<List<Partial?>>(json); }
        catch (JsonException e) { throw new FormatException($"{name} is not a shard's result: {e.Message}"); }
        if (list == null || list.Count == 0) throw new FormatException($"{name} holds no shard's result");
        var parts = new List<Partial>();
        foreach (var p in list)
        {
            if (p == null || p.format != PartialFormat) throw new FormatException($"{name} is not a shard's result of this version (format \"{PartialFormat}\")");
            if (p.shards < 1 || p.shard < 1 || p.shard > p.shards || p.runs < 0) throw new FormatException($"{name}: shard {p.shard}/{p.shards} of {p.runs} runs is not a slice");
            var expected = ShardRuns(p.runs, p.shard, p.shards);
            if (!p.results.Select(x => x.run).SequenceEqual(expected) || p.results.Any(x => x.result == null))
                throw new FormatException($"{name}: its runs are not those of shard {p.shard}/{p.shards}");
            parts.Add(p);
        }
        return parts;
    }

    /// <summary>
    /// Combines shards into the reports one run of all of them gives, one per bot. Every shard of a bot must
    /// be there once, played with the same level, runs, seed and bot settings; anything else is refused
    /// with a <see cref="FormatException"/> saying what is missing or what differs.
    /// </summary>
    public static List<Report> Merge(IReadOnlyList<(string name, Partial part)> parts)
    {
        var reports = new List<Report>();
        foreach (var group in parts.GroupBy(p => p.part.bot))
        {
            var first = group.First();
            foreach (var (name, p) in group)
                if ((p.level, p.runs, p.seed, p.playouts, p.depth, p.shards) != (first.part.level, first.part.runs, first.part.seed, first.part.playouts, first.part.depth, first.part.shards))
                    throw new FormatException($"{name} was played with other settings than {first.name} (level, runs, seed, playouts, depth or shard count differ)");
            var seen = new Dictionary<int, string>();
            foreach (var (name, p) in group)
                if (!seen.TryAdd(p.shard, name)) throw new FormatException($"{name} and {seen[p.shard]} are both shard {p.shard}/{p.shards} of bot {group.Key}");
            var missing = Enumerable.Range(1, first.part.shards).Where(k => !seen.ContainsKey(k)).ToArray();
            if (missing.Length > 0) throw new FormatException($"bot {group.Key}: shard{(missing.Length > 1 ? "s" : "")} {string.Join(", ", missing.Select(k => $"{k}/{first.part.shards}"))} missing");

            var all = new SimulationRun.Result?[first.part.runs];
            foreach (var (_, p) in group)
                foreach (var x in p.results) all[x.run] = x.result;
            var o = new Options
            {
                levelSource = first.part.level, replayFile = first.part.replayFile, runs = first.part.runs, seed = first.part.seed, bot = group.Key,
                botOptions = new BotOptions { playouts = first.part.playouts, depth = first.part.depth },
            };
            var wall = group.Max(p => p.part.wallSeconds);
            reports.Add(Summarize(o, all, new Timing(wall, group.Sum(p => p.part.threads), 0, 0, 0, first.part.runs)));
        }
        return reports;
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

    public static string ToJson(IEnumerable<Report> reports) => JsonSerializer.Serialize(reports.ToList());

    /// <summary>Several bots' reports of one level as columns, then each bot's violations.</summary>
    public static string SideBySide(IReadOnlyList<Report> reports)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void Row(string label, Func<Report, string> cell)
        {
            sb.Append($"{label,-22}");
            foreach (var r in reports) sb.Append($" {cell(r),14}");
            sb.AppendLine();
        }
        Row("bot", r => r.bot);
        Row("runs", r => r.runs.ToString(c));
        Row("win rate", r => string.Create(c, $"{r.winRate:P1}"));
        Row("moves used (median)", r => r.movesUsedMedian.ToString(c));
        Row("moves left (median)", r => r.movesLeftMedian.ToString(c));
        Row("score (median)", r => r.scoreMedian.ToString(c));
        Row("stars 0/1/2/3", r => string.Join("/", r.stars));
        Row("wall seconds", r => r.wallSeconds.ToString("F2", c));
        Row("violations", r => r.violations.ToString(c));
        foreach (var r in reports)
            foreach (var v in r.violationDetails) sb.AppendLine($"  {r.bot}: {v}");
        return sb.ToString();
    }

    /// <summary>The campaign's predicted difficulty: one row per level, the bots' columns side by side.</summary>
    public static string DifficultyCsv(IReadOnlyList<(int level, int moves, IReadOnlyList<Report> reports)> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("level,moves");
        foreach (var r in rows[0].reports) sb.Append($",{r.bot}_win_rate,{r.bot}_moves_left_median,{r.bot}_stars_mean,{r.bot}_violations");
        sb.Append('\n');
        foreach (var (level, moves, reports) in rows)
        {
            sb.Append(string.Create(c, $"{level},{moves}"));
            foreach (var r in reports)
            {
                var stars = r.runs == 0 ? 0 : (r.stars[1] + 2.0 * r.stars[2] + 3.0 * r.stars[3]) / r.runs;
                sb.Append(string.Create(c, $",{r.winRate:F3},{r.movesLeftMedian},{stars:F2},{r.violations}"));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
