namespace Gemfall.LevelServer.Tests;

/// <summary>A clock the test sets, so "modified" texts are known.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => now;
}
