/*
 * Checks the frame timing report from both ends: one test runs the built game for 90 frames and
 * matches the report it prints on exit, the other fills FrameTimings directly, past its capacity.
 */
using System.Text.RegularExpressions;
using Gemfall.Desktop.Host;
using Xunit;

namespace Gemfall.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Frame_stats_print_the_median_and_99th_percentile_of_update_draw_and_allocations_at_exit()
    {
        using var tmp = new TempFolder().SaveAtLevel();
        var r = GemfallProcess.Run(["--level", "3", "--frames", "90", "--screenshot", tmp.File("x.png"), "--frame-stats", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        // the first frames meet every picture for the first time and are left out
        Assert.Contains("frame stats over 85 frames:", r.stdout);
        // Each pattern starts at a line break and two spaces, so "draw" cannot match inside the
        // "update+draw" line.
        foreach (var part in new[] { "update", "draw", "update\\+draw" })
            Assert.Matches(new Regex($@"\n  {part} +median \d+\.\d{{3}} ms, 99th percentile \d+\.\d{{3}} ms"), r.stdout);
        Assert.Matches(@"\n  allocated +median \d+ bytes, 99th percentile \d+ bytes per frame", r.stdout);
        Assert.Matches(@"\n  steady +\d+ frames without a scene load: median \d+ bytes, 99th percentile \d+ bytes, at most \d+ bytes, \d+ frames allocated", r.stdout);
        // --stats's own report is not printed with it
        Assert.DoesNotContain("slowest frames", r.stdout);
    }

    [Fact]
    public void A_session_longer_than_the_kept_frames_goes_on_and_reports_the_frames_kept()
    {
        var timings = new FrameTimings();
        // The single scene load, at index 3, must still be among the 65,536 frames kept, which
        // leaves 65,535 without one. If later frames overwrote the oldest, index 3 would be gone.
        for (var i = 0; i < 70_000; i++) timings.Add(10, 10, 10, i % 2 == 0 ? 0 : 8, 0, loadedScene: i == 3);
        Assert.Equal(1 << 16, timings.Count);
        Assert.Contains($"{(1 << 16) - 1} frames without a scene load", timings.FrameStats());
    }
}
