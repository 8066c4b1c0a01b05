using Gemfall.Board;

namespace Gemfall.Headless.Bots;

/// <summary>Plays the hint's move: the best-looking swap by shape alone (a five-line, else a special, else the first line).</summary>
public sealed class GreedyBot : IBot
{
    public string name => "greedy";

    public BotMove? Choose(GameManager board)
    {
        if (!board.FindPossibleMoves(false) || board.hintCells.Count == 0) return null;
        return new BotMove(board.hintCells[0].x, board.hintCells[0].y, board.hintDirections[0]);
    }
}
