using System.Diagnostics;

namespace Gemfall.Desktop.Host;

/// <summary>Update and draw times and allocations per frame, kept for the statistics printed at exit.</summary>
internal sealed class FrameTimings
{
    private const int Limit = 1 << 16;
    private readonly double[] update = new double[Limit], draw = new double[Limit], both = new double[Limit];
    private readonly long[] bytes = new long[Limit];
    private readonly int[] clipChanges = new int[Limit];
    private int count;

    public int Count => count;

    public void Add(long updateTicks, long drawTicks, long allocated, int bandDrawCount)
    {
        if (count >= Limit) return;
        update[count] = updateTicks * 1000.0 / Stopwatch.Frequency;
        draw[count] = drawTicks * 1000.0 / Stopwatch.Frequency;
        both[count] = update[count] + draw[count];
        bytes[count] = allocated;
        clipChanges[count] = bandDrawCount;
        count++;
    }

    public static double Percentile(double[] values, int n, double p)
    {
        if (n == 0) return 0;
        var sorted = values.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
    }

    public string Report()
    {
        var maxBytes = 0L;
        var framesAllocating = 0;
        for (var i = 0; i < count; i++)
        {
            maxBytes = Math.Max(maxBytes, bytes[i]);
            if (bytes[i] > 0) framesAllocating++;
        }
        return $"update+draw per frame over {count} frames: median {Percentile(both, count, 0.5):F3} ms, 99th percentile {Percentile(both, count, 0.99):F3} ms " +
               $"(update median {Percentile(update, count, 0.5):F3} ms, draw median {Percentile(draw, count, 0.5):F3} ms) against a 33.3 ms frame; " +
               $"{framesAllocating} frames allocated, at most {maxBytes} bytes" + Environment.NewLine + Slowest(5);
    }

    /// <summary>The slowest frames with their parts, to tell an update spike from a drawing one.</summary>
    private string Slowest(int n)
    {
        var order = Enumerable.Range(0, count).OrderByDescending(i => both[i]).Take(n);
        return "slowest frames: " + string.Join("; ", order.Select(i =>
            $"#{i} update {update[i]:F2} ms, draw {draw[i]:F2} ms, {clipChanges[i]} scissor changes, {bytes[i]} bytes"));
    }
}
