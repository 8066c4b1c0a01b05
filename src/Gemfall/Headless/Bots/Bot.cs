using Gemfall.Board;

namespace Gemfall.Headless.Bots;

/// <summary>The bots by name, and what they share: the moves a board offers and playing one to the end of its turn.</summary>
public static class Bot
{
    public static readonly string[] Names = ["greedy", "random", "lookahead", "mcts"];

    public static bool IsName(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>
    /// A bot by name; <paramref name="seed"/> seeds the choices of those that draw (each run passes its own).
    /// The searching bots try moves in <paramref name="scratch"/> when given (a worker keeps one warm), else in a context of their own.
    /// </summary>
    public static IBot Create(string name, int seed, BotOptions? options = null, GameContext? scratch = null) => name switch
    {
        "greedy" => new GreedyBot(),
        "random" => new RandomBot(seed),
        "lookahead" => new LookaheadBot(seed, scratch),
        "mcts" => new MctsBot(seed, options ?? new BotOptions(), scratch),
        _ => throw new ArgumentException($"no bot is called '{name}'; the bots are {string.Join(", ", Names)}", nameof(name)),
    };

    /// <summary>Frames a turn may take before it counts as stuck (two minutes of game time).</summary>
    public const int TurnFrameBudget = 30 * 120;

    public static bool Decided(GameManager gm) => gm._State is GameManager.GameState.Win or GameManager.GameState.Lose;

    public static bool Settled(GameManager gm) => Decided(gm) || gm._State == GameManager.GameState.Play;

    /// <summary>Every possible swap of the board, in board order.</summary>
    public static void Moves(GameManager gm, List<BotMove> into, List<Cell> cells, List<Data.Direction> directions)
    {
        into.Clear();
        gm.CollectPossibleMoves(cells, directions);
        for (var i = 0; i < cells.Count; i++) into.Add(new BotMove(cells[i].x, cells[i].y, directions[i]));
    }

    /// <summary>Drags the move through the host's input path and runs until the board settles; false if it did not in time.</summary>
    public static bool Play(HeadlessHost host, GameManager gm, BotMove move)
    {
        host.DragCell(move.x, move.y, move.direction);
        // The loop of RunUntil without its delegate: a playout plays several turns, each was one closure.
        for (var i = 0; i < TurnFrameBudget; i++)
        {
            if (Settled(gm)) return true;
            host.Step();
        }
        return Settled(gm);
    }

    /// <summary>Objective units still to collect.</summary>
    public static int ObjectivesLeft(GameManager gm)
    {
        var left = 0;
        foreach (var t in gm.TargetManager._Targets) left += Math.Max(0, t.left);
        return left;
    }
}
