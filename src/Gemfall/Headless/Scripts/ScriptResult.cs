namespace Gemfall.Headless.Scripts;

/// <summary>How a script run ended.</summary>
public sealed class ScriptResult
{
    public const int Passed = 0, Failed = 1, Malformed = 2;

    /// <summary>0 when every line ran, 1 when the game did not do what the script expected, 2 when the script is at fault.</summary>
    public int exitCode { get; init; }
    /// <summary>One line naming the script line, or null when the run passed.</summary>
    public string? message { get; init; }
    /// <summary>Commands that ran to their end.</summary>
    public int stepsRun { get; init; }
    /// <summary>The game as the run left it.</summary>
    public ScriptState state { get; init; } = null!;
}
