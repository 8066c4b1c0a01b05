using Gemfall.Board;

namespace Gemfall.Headless.Bots;

/// <summary>
/// Chooses the next swap on a board waiting in Play; the caller plays it through the input path. A bot
/// that looks ahead does so in a game of its own and never changes the board it is shown, nor which
/// game is current on the calling thread.
/// </summary>
public interface IBot
{
    string name { get; }

    /// <summary>The swap to play, or null when the board offers none.</summary>
    BotMove? Choose(GameManager board);
}
