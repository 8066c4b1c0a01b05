namespace Gemfall.Headless.Bots;

/// <summary>How hard the searching bots think.</summary>
public sealed class BotOptions
{
    /// <summary>Playouts the mcts bot runs for each move it chooses.</summary>
    public int playouts = MctsBot.DefaultPlayouts;
    /// <summary>Turns a playout plays ahead of the board it starts from (its tree moves included).</summary>
    public int depth = MctsBot.DefaultDepth;
}
