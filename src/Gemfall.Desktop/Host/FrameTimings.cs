using System.Diagnostics;

namespace Gemfall.Desktop.Host;

/// <summary>
/// Update, draw and whole-frame times and allocations per frame, kept for the statistics printed at exit.
/// Kept in arrays made up front, so recording them allocates nothing in the loop.
/// </summary>
internal sealed class FrameTimings
{
    private const int Limit = 1 << 16;
    private readonly double[] update = new double[Limit], draw = new double[Limit], both = new double[Limit], frame = new double[Limit];
    private readonly long[] bytes = new long[Limit];
    private readonly int[] clipChanges = new int[Limit];
    private readonly bool[] sceneLoad = new bool[Limit];
    private int count;

    public int Count => count;

    /// <summary>One frame: its update and drawing, the time since the previous frame started, its allocations, whether it loaded a scene.</summary>
    public void Add(long updateTicks, long drawTicks, long frameTicks, long allocated, int bandDrawCount, bool loadedScene = false)
    {
        // Frames past the arrays' room are not kept (a session of over half an hour at 30 a second).
        if (count >= Limit) return;
        sceneLoad[count] = loadedScene;
        update[count] = updateTicks * 1000.0 / Stopwatch.Frequency;
        draw[count] = drawTicks * 1000.0 / Stopwatch.Frequency;
        both[count] = update[count] + draw[count];
        frame[count] = frameTicks * 1000.0 / Stopwatch.Frequency;
        bytes[count] = allocated;
        clipChanges[count] = bandDrawCount;
        count++;
    }

    /// <summary>The nearest-rank percentile p (0..1) of the first n values.</summary>
    public static T Percentile<T>(T[] values, int n, double p) where T : struct, IComparable<T>
    {
        if (n == 0) return default;
        var sorted = values.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
    }

    /// <summary>
    /// What --frame-stats prints: median and 99th percentile of update, draw, both, and the bytes allocated
    /// per frame, the last also over the frames that loaded no scene (a scene's build allocates by nature).
    /// </summary>
    public string FrameStats()
    {
        var steady = new long[count];
        var n = 0;
        var allocating = 0;
        var most = 0L;
        for (var i = 0; i < count; i++)
        {
            if (sceneLoad[i]) continue;
            steady[n++] = bytes[i];
            if (bytes[i] > 0) allocating++;
            most = Math.Max(most, bytes[i]);
        }
        var nl = Environment.NewLine;
        string Line(string what, double[] v) =>
            $"  {what,-12} median {Percentile(v, count, 0.5):F3} ms, 99th percentile {Percentile(v, count, 0.99):F3} ms";
        return $"frame stats over {count} frames:" + nl +
               Line("update", update) + nl +
               Line("draw", draw) + nl +
               Line("update+draw", both) + nl +
               $"  {"allocated",-12} median {Percentile(bytes, count, 0.5)} bytes, 99th percentile {Percentile(bytes, count, 0.99)} bytes per frame" + nl +
               $"  {"steady",-12} {n} frames without a scene load: median {Percentile(steady, n, 0.5)} bytes, 99th percentile {Percentile(steady, n, 0.99)} bytes, " +
               $"at most {most} bytes, {allocating} frames allocated";
    }

    /// <summary>Medians and the 99th percentile against the frame the rate asks for, the late frames, allocations and the slowest frames.</summary>
    public string Report(double budgetMs)
    {
        var maxBytes = 0L;
        var framesAllocating = 0;
        var late = 0;
        var slowest = 0.0;
        for (var i = 0; i < count; i++)
        {
            maxBytes = Math.Max(maxBytes, bytes[i]);
            if (bytes[i] > 0) framesAllocating++;
            if (frame[i] > budgetMs * 1.1) late++;
            slowest = Math.Max(slowest, frame[i]);
        }
        return $"update+draw per frame over {count} frames: median {Percentile(both, count, 0.5):F3} ms, 99th percentile {Percentile(both, count, 0.99):F3} ms " +
               $"(update median {Percentile(update, count, 0.5):F3} ms, draw median {Percentile(draw, count, 0.5):F3} ms) against a {budgetMs:F1} ms frame; " +
               $"{framesAllocating} frames allocated, at most {maxBytes} bytes" + Environment.NewLine +
               $"frame times: median {Percentile(frame, count, 0.5):F2} ms from one frame's start to the next (slowest {slowest:F1} ms, {late} over {budgetMs * 1.1:F1} ms)" +
               Environment.NewLine + Slowest(5);
    }

    /// <summary>The slowest frames with their parts, to tell an update spike from a drawing one.</summary>
    private string Slowest(int n)
    {
        var order = Enumerable.Range(0, count).OrderByDescending(i => both[i]).Take(n);
        return "slowest frames: " + string.Join("; ", order.Select(i =>
            $"#{i} update {update[i]:F2} ms, draw {draw[i]:F2} ms, {clipChanges[i]} scissor changes, {bytes[i]} bytes"));
    }
}
