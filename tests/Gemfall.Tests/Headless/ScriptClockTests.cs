/*
 * Checks the script command that shifts or sets the game clock. Valid lines are parsed, run on a
 * fresh host and judged by the clock afterwards, while malformed ones must already be refused by
 * the parser, so no host is built for them.
 */
using Gemfall.Headless;
using Gemfall.Headless.Scripts;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Headless;

public class ScriptClockTests
{
    /// <summary>
    /// The relative cases count from the host's starting time, 2025-06-02 09:00 UTC: adding 1.5
    /// days, or 36 hours, gives 21:00 on the 3rd. A date without a time means midnight, and a
    /// written offset is kept.
    /// </summary>
    [Theory]
    [InlineData("clock +5d", "2025-06-07T09:00:00+00:00")]
    [InlineData("clock +36h", "2025-06-03T21:00:00+00:00")]
    [InlineData("clock -1d", "2025-06-01T09:00:00+00:00")]
    [InlineData("clock +1.5d", "2025-06-03T21:00:00+00:00")]
    [InlineData("clock SET 2025-12-31T23:30", "2025-12-31T23:30:00+00:00")]
    [InlineData("clock set 2026-01-01T01:30+02:00", "2026-01-01T01:30:00+02:00")]
    [InlineData("clock SET 2025-07-14", "2025-07-14T00:00:00+00:00")]
    public void Clock_lines_move_the_game_clock(string line, string expected)
    {
        var host = new HeadlessHost();
        var script = ScriptParser.Parse(line, "t.script");
        var result = new ScriptRunner(script, host).Run();
        Assert.Equal(ScriptResult.Passed, result.exitCode);
        // Clock.Now is read from the current game, so the host's context has to be current first.
        host.context.MakeCurrent();
        Assert.Equal(DateTimeOffset.Parse(expected), Clock.Now);
        // DateTimeOffset equality compares instants only: 01:30+02:00 equals 23:30 UTC of the day
        // before. The offset therefore needs its own check.
        Assert.Equal(DateTimeOffset.Parse(expected).Offset, Clock.Now.Offset);
    }

    [Theory]
    [InlineData("clock", "clock needs +DAYSd")]
    [InlineData("clock 5d", "clock needs +DAYSd")]
    [InlineData("clock +50", "has no unit")]
    [InlineData("clock +xd", "clock's amount must be a number")]
    [InlineData("clock +4000d", "at most 3650 days")]
    [InlineData("clock SET tomorrow", "is not a date and time")]
    [InlineData("clock SET 1999-01-01T00:00", "from 2000 to 2199")]
    public void Malformed_clock_lines_say_what_is_wanted(string line, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(line, "t.script"));
        Assert.Contains("t.script:1: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
