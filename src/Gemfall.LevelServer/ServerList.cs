namespace Gemfall.LevelServer;

/// <summary>The reply to the list request: ids and their modified texts, in the same order.</summary>
public sealed class ServerList
{
    public List<int> ids { get; set; } = new();
    public List<string> modified { get; set; } = new();
}
