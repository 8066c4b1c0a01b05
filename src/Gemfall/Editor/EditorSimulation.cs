using System.Diagnostics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>
/// The editor's Simulate: the bot plays the edited level many times on worker threads, each with a game
/// of its own, as `gemfall simulate` does (same seeds, same bot, the level read from the same text), so
/// its numbers are those of `gemfall simulate` on the saved file. The editor polls it between frames;
/// nothing here touches the editor's game.
/// </summary>
public sealed class EditorSimulation
{
    public const int DefaultRuns = 1000;
    public const string Bot = "greedy";

    public sealed class Result
    {
        public int runs;
        public int wins;
        public double winRate;
        /// <summary>Won runs by the moves they had left: entry m counts wins with m moves left.</summary>
        public int[] movesLeftOfWins = Array.Empty<int>();
        public int losses;
        /// <summary>Runs by the stars they reached (0 to 3), and the same for won runs only.</summary>
        public int[] stars = new int[4];
        public int[] starsWon = new int[4];
        public double movesUsedMedian;
        public int violations;
        public string? firstViolation;
        public double wallSeconds;
    }

    public int runs { get; }
    public int threads { get; }
    private int next = -1, done, alive;
    private volatile bool cancelled;
    private volatile Result? result;
    private volatile string? failure;
    private readonly SimulationRun.Result?[] results;
    private readonly string levelPath;
    private readonly int moves;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Runs finished so far.</summary>
    public int completed => Volatile.Read(ref done);
    public bool isDone => result != null || failure != null || (cancelled && Volatile.Read(ref alive) == 0);
    public bool isCancelled => cancelled;
    public Result? report => result;
    /// <summary>Why the simulation stopped short, in one line.</summary>
    public string? error => failure;

    private EditorSimulation(string levelPath, int moves, int runs, int threads)
    {
        this.levelPath = levelPath;
        this.moves = moves;
        this.runs = runs;
        this.threads = threads;
        results = new SimulationRun.Result?[runs];
    }

    /// <summary>Workers left for the game's own frame: every core but one.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Starts the runs in the background and returns at once.</summary>
    public static EditorSimulation Start(Level level, int runs = DefaultRuns, int seed = 1, int? threads = null)
    {
        // The level goes to the workers as its file's text, read by each run as `simulate` reads a file.
        var path = Path.Combine(Path.GetTempPath(), $"gemfall-editor-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, JsonRecord.ToJson(level));
        var root = Content.Root;
        var count = Math.Max(1, Math.Min(threads ?? DefaultThreads, runs));
        var sim = new EditorSimulation(path, level.moves, runs, count) { alive = count };
        for (var t = 0; t < count; t++)
        {
            var worker = new Thread(() => sim.Work(seed, root), 16 * 1024 * 1024) { IsBackground = true, Name = "editor simulate" };
            try { worker.Priority = ThreadPriority.BelowNormal; }
            catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException) { }
            worker.Start();
        }
        return sim;
    }

    public void Cancel() => cancelled = true;

    private void Work(int seed, string root)
    {
        try
        {
            var context = new GameContext();
            var settings = GameSettings.Load(root);
            int i;
            while (!cancelled && failure == null && (i = Interlocked.Increment(ref next)) < runs)
            {
                results[i] = SimulationRun.Play(levelPath, Simulator.RunSeed(seed, i), Bot, context, settings);
                Interlocked.Increment(ref done);
            }
        }
        catch (Exception e)
        {
            failure ??= e is LevelFormatException ? e.Message : $"a simulated run failed: {e.Message.Split('\n')[0]}";
        }
        finally
        {
            if (Interlocked.Decrement(ref alive) == 0) Finish();
        }
    }

    private void Finish()
    {
        try { File.Delete(levelPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (cancelled || failure != null) return;
        var r = new Result { runs = runs, wallSeconds = clock.Elapsed.TotalSeconds };
        var left = new List<int>();
        var used = new List<int>();
        foreach (var x in results)
        {
            if (x == null) continue;
            used.Add(x.movesUsed);
            var s = Math.Clamp(x.stars, 0, 3);
            r.stars[s]++;
            if (x.won)
            {
                r.wins++;
                r.starsWon[s]++;
                left.Add(Math.Max(0, moves - x.movesUsed));
            }
            else r.losses++;
            if (x.violation != null)
            {
                r.violations++;
                r.firstViolation ??= x.violation;
            }
        }
        r.winRate = runs == 0 ? 0 : (double)r.wins / runs;
        r.movesLeftOfWins = new int[left.Count == 0 ? 1 : left.Max() + 1];
        foreach (var m in left) r.movesLeftOfWins[m]++;
        used.Sort();
        r.movesUsedMedian = used.Count == 0 ? 0 : used.Count % 2 == 1 ? used[used.Count / 2] : (used[used.Count / 2 - 1] + used[used.Count / 2]) / 2.0;
        result = r;
    }
}
