namespace Gemfall.LevelServer;

/// <summary>The reply to a save: the id the level is stored under.</summary>
public sealed class NewLevelId
{
    public int id { get; set; }
}
