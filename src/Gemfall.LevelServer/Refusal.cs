namespace Gemfall.LevelServer;

/// <summary>A request the server will not carry out: its status and a one-line reason for the client and the log.</summary>
internal sealed class Refusal(int status, string reason, string? allow = null) : Exception(reason)
{
    public int status { get; } = status;

    /// <summary>The method the path takes, for a 405.</summary>
    public string? allow { get; } = allow;
}
