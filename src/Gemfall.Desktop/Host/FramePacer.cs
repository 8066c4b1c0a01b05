using System.Diagnostics;

namespace Gemfall.Desktop.Host;

/// <summary>
/// Holds the window's frames to the game's frame rate, polling the window's events every few milliseconds
/// while it waits (raylib's own pacing polls once a frame, after its wait, so a click pressed and released
/// within the wait was never seen). Sleeps in short slices and spins only for the last fraction of a
/// millisecond. Time is in <see cref="Stopwatch"/> ticks; the clock and the sleep can be replaced for tests.
/// </summary>
internal sealed class FramePacer(Func<long>? clock = null, Action<bool>? sleep = null)
{
    private static readonly long PollEvery = Stopwatch.Frequency * 4 / 1000;
    private static readonly long SpinBelow = Stopwatch.Frequency * 12 / 10_000;
    private readonly Func<long> now = clock ?? Stopwatch.GetTimestamp;
    // true: a slice of about a millisecond; false: a short spin.
    private readonly Action<bool> pause = sleep ?? (slice => { if (slice) Thread.Sleep(1); else Thread.SpinWait(20); });
    private long deadline;

    /// <summary>When the frame being waited for ends, in ticks.</summary>
    public long Deadline => deadline;

    /// <summary>Waits for the end of the frame that started at <paramref name="frameStart"/>, calling <paramref name="poll"/> meanwhile.</summary>
    public void Wait(int framesPerSecond, long frameStart, Action poll)
    {
        if (framesPerSecond <= 0) return;
        var period = Stopwatch.Frequency / framesPerSecond;
        // Frames keep their cadence; one that ran late starts the count again rather than hurrying the next.
        deadline = deadline == 0 || deadline + period < frameStart ? frameStart + period : deadline + period;
        var lastPoll = now();
        while (true)
        {
            var t = now();
            var left = deadline - t;
            if (left <= 0) return;
            if (t - lastPoll >= PollEvery)
            {
                poll();
                lastPoll = t;
            }
            pause(left > SpinBelow);
        }
    }
}
