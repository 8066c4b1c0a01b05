/*
 * Runs the level editor headless and checks how smoothly it keeps stepping while a simulation
 * works in the background. Each repeat opens a fresh host and editor, loads a shipped level,
 * starts the simulation and then steps frames against a fixed schedule until it is done. Every
 * frame leaves its start time and its duration, from which the repeat's gap, median, 99th
 * percentile and maximum are taken. The closing line gives medians of those figures over the
 * repeats, and a simulation that ends without a report stops the program with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Headless;
using Gemfall.Runtime;

namespace Gemfall.EditorBench;

/// <summary>
/// The editor's Simulate: wall time of its playouts while the editor's own frames run paced at 30 per
/// second, and how long each of those frames took. Usage: Gemfall.EditorBench [level] [playouts] [repeats] [workers].
/// </summary>
internal static class Program
{
    private const double FrameSeconds = 1.0 / 30;

    /// <summary>
    /// Answers each request inside Send with a successful, empty listing, so no network is
    /// involved. It is installed before the editor scene opens.
    /// </summary>
    private sealed class NoServer : IHttpPort
    {
        public void Send(HttpRequest request) => request.Complete(new HttpReply(200, null, "{\"ids\":[],\"modified\":[]}"));
    }

    private static int Main(string[] args)
    {
        // Missing, unreadable, zero and negative arguments all give the fallback, so the level
        // needs only an upper check below.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
        var levelNumber = Arg(0, 5);
        var playouts = Arg(1, 1000);
        var repeats = Arg(2, 3);
        var threads = Arg(3, EditorSimulation.DefaultThreads);
        var settings = GameSettings.Load(Content.Root);
        if (levelNumber > settings.levels.Length)
        {
            Console.Error.WriteLine($"Level {levelNumber} is not shipped (1 to {settings.levels.Length}).");
            return 2;
        }

        Console.WriteLine($"Editor simulate: level {levelNumber}, {playouts} playouts, {threads} workers on {Environment.ProcessorCount} cores, {repeats} repeats, medians");
        var walls = new List<double>();
        var medians = new List<double>();
        var p99s = new List<double>();
        var maxes = new List<double>();
        var missed = new List<double>();
        var fps = new List<double>(); // the longest gap between two frames of a run
        for (var r = 0; r < repeats; r++)
        {
            var host = new HeadlessHost(1);
            Http.port = new NoServer();
            EditorScene.Open();
            host.Step();
            var m = EditorManager.instance!;
            m.CreateNewLevel();
            // Replaces the blank level just created, and must come before BuildLoadedLevel. Level
            // numbers start at 1 and the arrays at 0, so level 5 reads index 4.
            EditorManager.editorLevel = LevelFile.Parse(settings.levels[levelNumber - 1], settings.levelNames[levelNumber - 1]);
            m.BuildLoadedLevel();
            m.simulationRuns = playouts;
            m.simulationThreads = threads;

            var frames = new List<double>();
            var starts = new List<double>();
            var clock = Stopwatch.StartNew();
            m.Simulate();
            var sim = m.simulation!;
            var next = clock.Elapsed.TotalSeconds;
            var late = 0;
            while (!sim.isDone)
            {
                var start = Stopwatch.GetTimestamp();
                starts.Add(clock.Elapsed.TotalMilliseconds);
                host.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // The deadline moves by a fixed step, not from the present time, so a slow frame
                // is caught up. If the first frame ends at 50 ms it misses 33.3 and counts as
                // late; if the next ends at 60 ms it sleeps 6.7 ms until 66.7.
                next += FrameSeconds;
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else late++;
            }
            // Read before the closing step, which is therefore not counted. isDone is checked once
            // a frame, after the wait, so the time can run slightly past the real end.
            var wall = clock.Elapsed.TotalSeconds;
            host.Step();
            if (sim.report == null)
            {
                Console.Error.WriteLine($"the simulation stopped: {sim.error}");
                return 1;
            }
            frames.Sort();
            // Measured from start to start, so sleep counts as well as work: starts at 0, 33 and
            // 80 ms give gaps of 33 and 47. A single frame has no gap and reports 0.
            var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).OrderBy(g => g).ToList();
            var worstGap = gaps.Count > 0 ? gaps[^1] : 0;
            walls.Add(wall);
            medians.Add(frames[frames.Count / 2]);
            // With 150 frames this is index 148, the second slowest; the cap keeps the index
            // inside the list.
            p99s.Add(frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))]);
            maxes.Add(frames[^1]);
            missed.Add(late);
            fps.Add(worstGap);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {r + 1}: {wall:F2} s, {frames.Count} frames, longest gap between frames {worstGap:F1} ms, frame work median {frames[frames.Count / 2]:F2} ms, max {frames[^1]:F2} ms, {late} late; win rate {sim.report.winRate:P1}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median: {Median(walls):F2} s for {playouts} playouts, longest gap between the editor's frames {Median(fps):F1} ms (33.3 at 30 fps), frame work median {Median(medians):F2} ms, p99 {Median(p99s):F2} ms, max {Median(maxes):F2} ms, frames late {Median(missed):F0}"));
        return 0;
    }

    /// <summary>
    /// Needs at least one value, which holds because repeats is always positive. An even count
    /// averages the middle two, whereas the per-run frame median above takes the upper one.
    /// </summary>
    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
