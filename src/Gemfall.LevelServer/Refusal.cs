namespace Gemfall.LevelServer;

/// <summary>A request the server will not carry out: its status and a one-line reason for the client and the log.</summary>
internal sealed class Refusal(int status, string reason) : Exception(reason)
{
    public int status { get; } = status;
}
