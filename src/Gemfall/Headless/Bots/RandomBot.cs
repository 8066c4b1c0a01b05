/*
 * Each choice has Bot.Moves list the board's moves in buffers the bot keeps between calls, then
 * picks one by an index drawn from its own seeded generator.
 */
using Gemfall.Board;
using Gemfall.Runtime;

namespace Gemfall.Headless.Bots;

/// <summary>Any possible move, uniformly: the floor every other bot should beat.</summary>
public sealed class RandomBot(int seed) : IBot
{
    private readonly Xoshiro128 random = new(seed);
    private readonly List<BotMove> moves = new();
    private readonly List<Cell> cells = new();
    private readonly List<Data.Direction> directions = new();

    public string name => "random";

    public BotMove? Choose(GameManager board)
    {
        Bot.Moves(board, moves, cells, directions);
        // An empty list returns null before any draw, so the random sequence advances only when a
        // move is picked.
        return moves.Count == 0 ? null : moves[random.Next(0, moves.Count)];
    }
}
