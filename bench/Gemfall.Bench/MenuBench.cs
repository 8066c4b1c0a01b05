using System.Diagnostics;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Bench;

/// <summary>
/// The Menu's level selectors headless: bytes allocated per frame while the Menu is idle on the map and
/// on the grid, and the update time and allocation of frames while the map is flung again and again
/// (every fling recycles blocks and renumbers their spots). Medians over runs.
/// </summary>
internal static class MenuBench
{
    private const int IdleFrames = 600;

    public static int Run(int runs)
    {
        var idleMap = new double[runs];
        var idleGrid = new double[runs];
        var flingBytes = new double[runs];
        var flingUs = new double[runs];
        var flingBlocks = new double[runs];
        for (var run = 0; run < runs; run++)
        {
            idleMap[run] = Idle(grid: false);
            idleGrid[run] = Idle(grid: true);
            (flingUs[run], flingBytes[run], flingBlocks[run]) = Flings();
        }
        Console.WriteLine($"Menu benchmark: player at level 40, {runs} runs, medians{(Debugger.IsAttached ? " (debugger attached)" : "")}");
        Console.WriteLine();
        Console.WriteLine($"  {"idle Menu on the map, bytes/frame",-44} {Median(idleMap),10:F2}");
        Console.WriteLine($"  {"idle Menu on the grid, bytes/frame",-44} {Median(idleGrid),10:F2}");
        Console.WriteLine($"  {"map flings, update µs/frame",-44} {Median(flingUs),10:F1}");
        Console.WriteLine($"  {"map flings, bytes/frame",-44} {Median(flingBytes),10:F1}");
        Console.WriteLine($"  {"map flings, blocks recycled per second",-44} {Median(flingBlocks),10:F1}");
        return 0;
    }

    private static HeadlessHost Menu()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(new PlayerData { level = 40, coins = 100 }));
        var host = new HeadlessHost(store: store);
        host.StartMenu();
        // past the intro scroll
        host.RunSeconds(4);
        return host;
    }

    private static double Idle(bool grid)
    {
        var host = Menu();
        if (grid) host.TapNode(MenuManager.MapToggleName);
        host.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(IdleFrames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)IdleFrames;
    }

    /// <summary>Twenty flings each way through the real input path: three drag frames, a release, half a second of coasting.</summary>
    private static (double us, double bytes, double blocksPerSecond) Flings()
    {
        var host = Menu();
        var map = MapManager.instance!;
        var at = new Vector2(host.context.screen.X * 0.06f, host.context.screen.Y * 0.55f);
        var frames = 0;
        var blocks = 0;
        var watch = new Stopwatch();
        var bytes = 0L;
        for (var i = 0; i < 40; i++)
        {
            var step = i < 20 ? -110f : 110f;
            var block = map.currentBlockIdx;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.PressAt(at);
            for (var s = 1; s <= 3; s++) host.MoveTo(at + new Vector2(0, s * step));
            host.Release();
            host.Step(15);
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            frames += 20;
            blocks += Math.Abs(map.currentBlockIdx - block);
        }
        return (watch.Elapsed.TotalMilliseconds * 1000 / frames, bytes / (double)frames, blocks / (frames * HeadlessHost.FrameTime));
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
