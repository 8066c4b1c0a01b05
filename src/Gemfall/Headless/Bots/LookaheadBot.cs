using Gemfall.Board;
using Gemfall.Runtime;

namespace Gemfall.Headless.Bots;

/// <summary>
/// Tries every possible move one turn ahead, each from a snapshot of the board in a game of its own, and
/// plays the best by <see cref="MoveValue"/> (the first in board order among equals). Every trial of one
/// decision draws the same fresh random refill, so the moves are compared on equal terms and the bot
/// never sees the game's own coming pieces, as a player does not.
/// </summary>
public sealed class LookaheadBot(int seed, GameContext? scratch = null) : IBot
{
    private readonly Xoshiro128 random = new(seed);
    private readonly Playout playout = new(scratch);
    private readonly List<BotMove> moves = new();
    private readonly List<Cell> cells = new();
    private readonly List<Data.Direction> directions = new();

    public string name => "lookahead";

    /// <summary>The values the last decision found, in the order of its moves (for tests and tools).</summary>
    public readonly List<(BotMove move, MoveValue value)> lastValues = new();

    public BotMove? Choose(GameManager board)
    {
        lastValues.Clear();
        Bot.Moves(board, moves, cells, directions);
        if (moves.Count == 0) return null;
        var snapshot = board.TakeSnapshot();
        var left = Bot.ObjectivesLeft(board);
        var points = board.ScoreManager.wonPoints;
        var refill = random.NextUInt();
        var best = 0;
        MoveValue bestValue = default;
        using (playout.Enter())
        {
            for (var i = 0; i < moves.Count; i++)
            {
                playout.Start(snapshot, refill);
                var gm = playout.board;
                var settled = Bot.Play(playout.host, gm, moves[i]);
                var value = new MoveValue(gm._State == GameManager.GameState.Win, !settled || gm._State == GameManager.GameState.Lose,
                    left - Bot.ObjectivesLeft(gm), gm.ScoreManager.wonPoints - points);
                lastValues.Add((moves[i], value));
                if (i == 0 || value.CompareTo(bestValue) > 0) (best, bestValue) = (i, value);
            }
        }
        return moves[best];
    }
}
