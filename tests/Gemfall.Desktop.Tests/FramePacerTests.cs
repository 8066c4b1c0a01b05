using System.Diagnostics;
using Gemfall.Desktop.Host;
using Xunit;

namespace Gemfall.Desktop.Tests;

/// <summary>The window's frame pacing on a made-up clock: a sleep is a millisecond, a spin a tenth of one.</summary>
public class FramePacerTests
{
    private static readonly long Ms = Stopwatch.Frequency / 1000;

    private sealed class Clock
    {
        public long t = 1000 * Stopwatch.Frequency;
        public int polls, frame;
        public readonly List<(int frame, long t)> pollTimes = new();
        public FramePacer Pacer() => new(() => t, slice => t += slice ? Ms : Ms / 10);
        public void Poll() { polls++; pollTimes.Add((frame, t)); }
    }

    [Fact]
    public void Frames_keep_their_cadence_and_the_wait_polls_every_few_milliseconds()
    {
        var c = new Clock();
        var pacer = c.Pacer();
        var period = Stopwatch.Frequency / 30;
        var start = c.t;
        for (var frame = 0; frame < 30; frame++)
        {
            // each frame works 5 ms before it waits
            c.frame = frame;
            var frameStart = c.t;
            c.t += 5 * Ms;
            pacer.Wait(30, frameStart, c.Poll);
            Assert.InRange(c.t - pacer.Deadline, 0, Ms / 10);
        }
        // 30 frames of a thirtieth of a second: one second, without drift
        Assert.InRange(c.t - start, 30 * period, 30 * period + Ms);
        // about 28 ms of waiting a frame, a poll every 4 ms or so
        Assert.InRange(c.polls, 30 * 5, 30 * 8);
        for (var i = 1; i < c.pollTimes.Count; i++)
            if (c.pollTimes[i].frame == c.pollTimes[i - 1].frame)
                Assert.InRange(c.pollTimes[i].t - c.pollTimes[i - 1].t, 4 * Ms, 5 * Ms);
    }

    [Fact]
    public void A_frame_that_ran_late_starts_the_count_again_rather_than_hurrying_the_next()
    {
        var c = new Clock();
        var pacer = c.Pacer();
        var period = Stopwatch.Frequency / 30;
        pacer.Wait(30, c.t, c.Poll);
        // a frame of 100 ms (a scene loading)
        var late = c.t;
        c.t += 100 * Ms;
        pacer.Wait(30, late, c.Poll);
        // the next frame starts now, and gets a whole period
        var next = c.t;
        pacer.Wait(30, next, c.Poll);
        Assert.Equal(next + period, pacer.Deadline);
    }

    [Fact]
    public void Without_a_frame_rate_it_does_not_wait()
    {
        var c = new Clock();
        var before = c.t;
        c.Pacer().Wait(0, c.t, c.Poll);
        Assert.Equal(before, c.t);
        Assert.Equal(0, c.polls);
    }
}
