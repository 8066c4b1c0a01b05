using System.CommandLine;
using System.Globalization;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// The window options that make a run repeatable and quick, for tests and the docs' screenshots: a wall
/// clock that starts at a given time and runs with game time, and script frames run unpaced.
/// </summary>
internal sealed class ScriptWindowOptions
{
    private readonly Option<string?> clock = new("--clock")
    {
        Description = "Start the wall clock at this time (2025-06-02T09:00, UTC unless a zone such as +02:00 follows) and run it with game time, so the daily gift and tournaments repeat.",
    };
    private readonly Option<bool> fast = new("--fast") { Description = "With --script: draw every frame but run them as fast as the machine allows instead of 30 a second." };

    public IEnumerable<Option> All => [clock, fast];

    public void Read(ParseResult r, PlayOptions o)
    {
        if (r.GetValue(clock) is { } text) o.clockStart = Clock(text);
        o.fast = r.GetValue(fast);
        if (o.fast && o.script == null) throw new UsageException("--fast works only with --script");
    }

    internal static DateTimeOffset Clock(string text)
    {
        if (text.Contains('T') && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            && at.Year is >= 2000 and < 2200)
            return at;
        throw new UsageException($"--clock expects a date and time from 2000 to 2199 such as 2025-06-02T09:00 or 2025-06-02T09:00+02:00, not '{text}'");
    }
}
