namespace Gemfall.Data;

/// <summary>
/// The running tournament, stored under "tournamentdata": the player's stars (0: none running), its end
/// and the generated opponents in four parallel lists. <see cref="endTime"/> is written for readers of the
/// stored text only; on load it is rebuilt from <see cref="endTimeLong"/>.
/// </summary>
public class TournanentData
{
    public int score;
    /// <summary>End of the tournament in Unix seconds (UTC).</summary>
    public long endTimeLong;
    public List<string> names = new();
    public List<int> scores = new();
    public List<int> finalScores = new();
    /// <summary>Each opponent's progress curve, as an index into the controller's curves.</summary>
    public List<int> progressAC = new();
    public DateTimeOffset endTime;
}
