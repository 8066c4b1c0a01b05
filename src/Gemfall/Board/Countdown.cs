using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>The turn-counter label of a countdown bomb.</summary>
public sealed class Countdown
{
    public LabelNode rect = null!;
    public LabelNode text = null!;
    public int turn;
}
