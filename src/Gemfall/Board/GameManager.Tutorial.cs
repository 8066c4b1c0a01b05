namespace Gemfall.Board;

// Hooks of the board tutorial into the turn loop.
public sealed partial class GameManager
{
    /// <summary>Reports the first levels' matches to the tutorial funnel; arrives with the tutorial work.</summary>
    public void TrackFirstLevelsMatches() { }
}
