using System.Diagnostics;
using System.Globalization;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;

namespace Gemfall.Bench;

/// <summary>
/// Throughput of the game headless: whole turns from swap to settled board on one thread, and how the
/// simulator scales over worker threads. Usage: Gemfall.Bench [level] [runs] for turns,
/// Gemfall.Bench scaling [level] [runs] for the simulator, Gemfall.Bench menu [runs] for the Menu's level
/// selectors (bench/map-fling.sh times a fling in the window),
/// Gemfall.Bench bots [level] [moves] [runs] for snapshots and the mcts bot, Gemfall.Bench sounds for the
/// sounds' levels, loudness, edges and spectra. The board's micro benchmarks (possible-move
/// search, board scan, building a level) are in bench/Gemfall.MicroBench.
/// </summary>
internal static class Program
{
    private const int Seed = 1;

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sounds") return SoundsBench.Run();
        if (args.Length > 0 && args[0] == "menu")
            return MenuBench.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var mr) && mr > 0 ? mr : 7);
        var scaling = args.Length > 0 && args[0] == "scaling";
        if (scaling) args = args[1..];
        if (args.Length > 0 && args[0] == "bots") return BotsBench.Run(args[1..]);
        var levelNumber = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var l) ? l : 1;
        var runs = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
        var levelCount = GameSettings.Load(Content.Root).levels.Length;
        if (levelNumber < 1 || levelNumber > levelCount)
        {
            Console.Error.WriteLine($"Level {levelNumber} is not shipped (1 to {levelCount}).");
            return 2;
        }

        if (scaling) return Scaling(levelNumber, runs);

        var (host, gm, seed) = QuietBoard(levelNumber);
        if (host == null)
        {
            Console.Error.WriteLine($"Level {levelNumber} never settled into a board without a match.");
            return 1;
        }

        var hasMove = gm.FindPossibleMoves(false);
        var turns = MeasureTurns(levelNumber, runs, turnsPerRun: 10);

        Console.WriteLine($"Board benchmark: level {levelNumber}, seed {seed}, {runs} runs, medians{(Debugger.IsAttached ? " (debugger attached)" : "")}");
        Console.WriteLine($"  board: {gm.hintCells.Count} possible moves listed, a move {(hasMove ? "exists" : "does not exist")}");
        Console.WriteLine();
        Console.WriteLine($"  {"full turn, swap to settled board",-34} {"frames/s",12} {"sim s/wall s",12} {"frames/turn",12} {"bytes/frame",12}");
        Console.WriteLine($"  {$"(up to 10 turns a run, at least {turns.turns})",-34} {turns.framesPerSecond,12:F0} {turns.simulatedPerWall,12:F1} {turns.framesPerTurn,12:F1} {turns.bytesPerFrame,12:F1}");
        return 0;
    }

    /// <summary>A settled board in Play on which the scan finds nothing, so that it marks no piece.</summary>
    private static (HeadlessHost? host, GameManager gm, int seed) QuietBoard(int levelNumber)
    {
        for (var seed = Seed; seed < Seed + 20; seed++)
        {
            var host = NewGame(seed, levelNumber, out var gm);
            if (host != null && !gm.CheckIfMatch()) return (host, gm, seed);
        }
        return (null, null!, 0);
    }

    private static HeadlessHost? NewGame(int seed, int levelNumber, out GameManager gm)
    {
        var host = new HeadlessHost(seed);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        gm = host.LoadLevelNumber(levelNumber);
        var board = gm;
        return host.RunUntil(() => board._State == GameManager.GameState.Play) ? host : null;
    }

    /// <summary>
    /// The simulator's speed on 1, 2, 4 ... threads up to every core: bot games of the level (20 per
    /// thread, at least 40), each count timed <paramref name="runs"/> times; medians.
    /// </summary>
    private static int Scaling(int levelNumber, int runs)
    {
        var counts = new List<int>();
        for (var t = 1; t < Environment.ProcessorCount; t *= 2) counts.Add(t);
        counts.Add(Environment.ProcessorCount);
        Console.WriteLine($"Simulator scaling: level {levelNumber}, greedy bot, {runs} runs per thread count, medians{(Debugger.IsAttached ? " (debugger attached)" : "")}");
        Console.WriteLine();
        Console.WriteLine($"  {"threads",8} {"games",8} {"sim s/wall s",14} {"speed-up",10} {"wall s",10}");
        double? single = null;
        foreach (var threads in counts)
        {
            var games = Math.Max(40, 20 * threads);
            var speeds = new double[runs];
            var walls = new double[runs];
            for (var run = 0; run < runs; run++)
            {
                var report = Simulator.Run(new Simulator.Options { levelSource = "#" + levelNumber, runs = games, seed = Seed + run, threads = threads });
                if (report.violations > 0)
                {
                    Console.Error.WriteLine($"Level {levelNumber} broke a board rule: {report.violationDetails[0]}");
                    return 1;
                }
                speeds[run] = report.simulatedSecondsPerSecond;
                walls[run] = report.wallSeconds;
            }
            var speed = Median(speeds);
            single ??= speed;
            Console.WriteLine($"  {threads,8} {games,8} {speed,14:F0} {speed / single.Value,10:F2} {Median(walls),10:F2}");
        }
        return 0;
    }

    /// <summary>
    /// Whole turns played headless through the real input path: the first listed possible move is
    /// dragged, then frames run until the board is back in Play. A run stops early when the level ends.
    /// </summary>
    private static (int turns, double framesPerSecond, double simulatedPerWall, double framesPerTurn, double bytesPerFrame) MeasureTurns(int levelNumber, int runs, int turnsPerRun)
    {
        var fps = new double[runs];
        var perTurn = new double[runs];
        var bytesPerFrame = new double[runs];
        var fewest = int.MaxValue;
        for (var run = 0; run < runs; run++)
        {
            var host = NewGame(Seed + run, levelNumber, out var gm) ?? throw new InvalidOperationException("The level never reached Play.");
            long frames = 0, bytes = 0;
            var turns = 0;
            var watch = new Stopwatch();
            while (turns < turnsPerRun && gm._State == GameManager.GameState.Play && gm.FindPossibleMoves(false))
            {
                var cell = gm.hintCells[0];
                var dir = gm.hintDirections[0];
                var start = host.Frame;
                var movesBefore = gm._Moves;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Start();
                // A full cell: the swap needs the finger 0.3 of a cell past the touched cell's edge.
                host.DragCell(cell.x, cell.y, dir, 1f);
                while (gm._State is not (GameManager.GameState.Play or GameManager.GameState.Win or GameManager.GameState.Lose)) host.Step();
                watch.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                frames += host.Frame - start;
                turns++;
                if (gm._Moves == movesBefore) throw new InvalidOperationException($"The swap {cell.x},{cell.y} {dir} did not stand.");
            }
            fewest = Math.Min(fewest, turns);
            fps[run] = frames / watch.Elapsed.TotalSeconds;
            perTurn[run] = turns == 0 ? 0 : (double)frames / turns;
            bytesPerFrame[run] = frames == 0 ? 0 : (double)bytes / frames;
        }
        var median = Median(fps);
        return (fewest, median, median * HeadlessHost.FrameTime, Median(perTurn), Median(bytesPerFrame));
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
