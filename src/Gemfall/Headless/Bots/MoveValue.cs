namespace Gemfall.Headless.Bots;

/// <summary>
/// How good one turn's result is for the lookahead bot, compared in this order: a turn that wins the level
/// beats every other; a turn that loses it ranks below every other; then the more objective units the
/// turn collected (jelly or chocolate that spread counts against it); then the more points it scored.
/// </summary>
public readonly record struct MoveValue(bool won, bool lost, int objectivesAdvanced, int points) : IComparable<MoveValue>
{
    public int CompareTo(MoveValue other)
    {
        if (won != other.won) return won ? 1 : -1;
        if (lost != other.lost) return lost ? -1 : 1;
        if (objectivesAdvanced != other.objectivesAdvanced) return objectivesAdvanced.CompareTo(other.objectivesAdvanced);
        return points.CompareTo(other.points);
    }
}
