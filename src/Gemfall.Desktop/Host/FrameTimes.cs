namespace Gemfall.Desktop.Host;

/// <summary>
/// Per-frame timings of the window for --stats: the game's update, the drawing of the node tree and
/// the whole frame. Kept in arrays made up front, so recording them allocates nothing in the loop.
/// </summary>
internal sealed class FrameTimes
{
    private readonly float[] update, draw, frame;
    private int count;

    public FrameTimes(int capacity)
    {
        update = new float[capacity];
        draw = new float[capacity];
        frame = new float[capacity];
    }

    public int Count => count;

    public void Add(double updateMs, double drawMs, double frameMs)
    {
        if (count >= update.Length) return;
        update[count] = (float)updateMs;
        draw[count] = (float)drawMs;
        frame[count] = (float)frameMs;
        count++;
    }

    public static float Median(ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>One line: medians of update, draw and frame time, the slowest frame, and the frames slower than the frame rate asks.</summary>
    public string Summary(double budgetMs)
    {
        var f = frame.AsSpan(0, count);
        var late = 0;
        var max = 0f;
        foreach (var v in f)
        {
            if (v > budgetMs * 1.1) late++;
            max = MathF.Max(max, v);
        }
        return $"frame times, medians of {count} frames: update {Median(update.AsSpan(0, count)):F2} ms, draw {Median(draw.AsSpan(0, count)):F2} ms, " +
               $"frame {Median(f):F2} ms (slowest {max:F1} ms, {late} over {budgetMs * 1.1:F1} ms)";
    }
}
