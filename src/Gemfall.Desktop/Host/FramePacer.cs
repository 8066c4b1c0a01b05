using System.Diagnostics;

namespace Gemfall.Desktop.Host;

/// <summary>
/// Holds the window's frames to the game's frame rate, polling the window's events every few milliseconds
/// while it waits (raylib's own pacing polls once a frame, after its wait, so a click pressed and released
/// within the wait was never seen). Sleeps in short slices and spins only for the last fraction of a
/// millisecond.
/// </summary>
internal sealed class FramePacer
{
    private static readonly long PollEvery = Stopwatch.Frequency * 4 / 1000;
    private static readonly long SpinBelow = Stopwatch.Frequency * 12 / 10_000;
    private long deadline;

    /// <summary>Waits for the end of the frame that started at <paramref name="frameStart"/>, calling <paramref name="poll"/> meanwhile.</summary>
    public void Wait(int framesPerSecond, long frameStart, Action poll)
    {
        if (framesPerSecond <= 0) return;
        var period = Stopwatch.Frequency / framesPerSecond;
        // Frames keep their cadence; one that ran late starts the count again rather than hurrying the next.
        deadline = deadline == 0 || deadline + period < frameStart ? frameStart + period : deadline + period;
        var lastPoll = Stopwatch.GetTimestamp();
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            var left = deadline - now;
            if (left <= 0) return;
            if (now - lastPoll >= PollEvery)
            {
                poll();
                lastPoll = now;
            }
            if (left > SpinBelow) Thread.Sleep(1);
            else Thread.SpinWait(20);
        }
    }
}
