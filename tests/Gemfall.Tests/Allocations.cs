namespace Gemfall.Tests;

/// <summary>
/// Bytes allocated on the test's thread, frame by frame. A collection anywhere in the process (the suite runs
/// in parallel) retires the thread's allocation buffer, and the counter then takes its unused rest, up to a
/// few kilobytes, for allocated: a frame that a collection ran through is not counted. A real allocation
/// comes back on the same frame of every attempt, so the run is made a few times and the fewest bytes kept.
/// </summary>
internal static class Allocations
{
    /// <summary>
    /// After <paramref name="prepare"/>, runs <paramref name="frame"/> (one frame a call) until it returns false;
    /// the bytes of the frames no collection ran through, the fewest over the attempts.
    /// </summary>
    public static long Frames(Action prepare, Func<bool> frame, int attempts = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < attempts && least > 0; i++)
        {
            prepare();
            long bytes = 0;
            bool more;
            do
            {
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                more = frame();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (GC.CollectionCount(0) == collections) bytes += allocated;
            } while (more);
            least = Math.Min(least, bytes);
        }
        return least;
    }

    /// <summary><see cref="Frames"/> for a fixed number of frames of a host that is prepared once.</summary>
    public static long Frames(Action step, int count, Action? prepare = null)
    {
        var left = 0;
        return Frames(() =>
        {
            prepare?.Invoke();
            left = count;
        }, () =>
        {
            step();
            return --left > 0;
        });
    }
}
