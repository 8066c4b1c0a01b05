using Gemfall.Board;
using Gemfall.Runtime;

namespace Gemfall.Headless.Bots;

/// <summary>
/// Monte Carlo tree search over possible moves. Each playout restores the board's snapshot in a game of
/// its own with a fresh random refill (the bot cannot know the game's coming pieces), walks the tree by
/// UCB1 among the moves that board allows, adds one new move, plays random moves up to
/// <see cref="BotOptions.depth"/> turns in all, and scores the end: a win 0.9 to 1 (more moves left is
/// better), a loss 0, otherwise up to 0.8 for the share of the objectives left that were collected and a
/// little for points. The move played is the root's most visited. The same seed makes the same choices.
/// </summary>
public sealed class MctsBot(int seed, BotOptions options, GameContext? scratch = null) : IBot
{
    /// <summary>About 0.1 s a move on one core (a 25-move level in a few seconds); measured by bench/Gemfall.Bench bots.</summary>
    public const int DefaultPlayouts = 100;
    public const int DefaultDepth = 3;
    private const double Exploration = 0.5;

    private readonly Xoshiro128 random = new(seed);
    private readonly Playout playout = new(scratch);
    private readonly int playouts = Math.Max(1, options.playouts), depth = Math.Max(1, options.depth);
    private readonly List<BotMove> moves = new();
    private readonly List<Cell> cells = new();
    private readonly List<Data.Direction> directions = new();
    private readonly List<Node> path = new();

    public string name => "mcts";

    /// <summary>Restores (one per playout) since the bot was made: what its decisions cost.</summary>
    public long restores => playout.restores;

    /// <summary>Of <see cref="restores"/>, those made in place in the last trial's board.</summary>
    public long restoresInPlace => playout.restoresInPlace;

    private sealed class Node(BotMove move)
    {
        public readonly BotMove move = move;
        public readonly List<Node> children = new();
        public int visits;
        public double total;
    }

    public BotMove? Choose(GameManager board)
    {
        Bot.Moves(board, moves, cells, directions);
        if (moves.Count == 0) return null;
        if (moves.Count == 1) return moves[0];
        var snapshot = board.TakeSnapshot();
        var root = new Node(default);
        var left = Math.Max(1, Bot.ObjectivesLeft(board));
        var points = board.ScoreManager.wonPoints;
        var levelMoves = Math.Max(1, board.level?.moves ?? 1);

        using (playout.Enter())
        {
            for (var p = 0; p < playouts; p++)
            {
                playout.Start(snapshot, random.NextUInt());
                var gm = playout.board;
                path.Clear();
                path.Add(root);
                var node = root;
                var turns = 0;
                var stuck = false;
                // Down the tree while every move this board allows has been tried; then one new move.
                while (turns < depth && gm._State == GameManager.GameState.Play)
                {
                    Bot.Moves(gm, moves, cells, directions);
                    if (moves.Count == 0) break;
                    var next = Untried(node) ?? Select(node);
                    if (next == null) break;
                    var expanded = next.visits == 0 && !node.children.Contains(next);
                    if (expanded) node.children.Add(next);
                    path.Add(next);
                    node = next;
                    turns++;
                    if (!Bot.Play(playout.host, gm, next.move)) { stuck = true; break; }
                    if (expanded) break;
                }
                // Random moves to the horizon.
                while (!stuck && turns < depth && gm._State == GameManager.GameState.Play)
                {
                    Bot.Moves(gm, moves, cells, directions);
                    if (moves.Count == 0) break;
                    turns++;
                    if (!Bot.Play(playout.host, gm, moves[random.Next(0, moves.Count)])) stuck = true;
                }
                var reward = stuck ? 0 : Reward(gm, left, points, levelMoves);
                foreach (var n in path)
                {
                    n.visits++;
                    n.total += reward;
                }
            }
        }

        Node? best = null;
        foreach (var c in root.children)
            if (best == null || c.visits > best.visits || (c.visits == best.visits && c.total > best.total)) best = c;
        if (best != null) return best.move;
        Bot.Moves(board, moves, cells, directions);
        return moves[0];
    }

    /// <summary>A move of the current board not yet in the node's children, drawn at random; null when all are.</summary>
    private Node? Untried(Node node)
    {
        var untried = 0;
        foreach (var m in moves)
            if (Child(node, m) == null) untried++;
        if (untried == 0) return null;
        var pick = random.Next(0, untried);
        foreach (var m in moves)
            if (Child(node, m) == null && pick-- == 0) return new Node(m);
        return null;
    }

    /// <summary>UCB1 among the children whose moves the current board allows.</summary>
    private Node? Select(Node node)
    {
        Node? best = null;
        var bestScore = double.NegativeInfinity;
        var logN = Math.Log(Math.Max(1, node.visits));
        foreach (var m in moves)
        {
            var c = Child(node, m);
            if (c == null) continue;
            var score = c.total / c.visits + Exploration * Math.Sqrt(logN / c.visits);
            if (score > bestScore) (best, bestScore) = (c, score);
        }
        return best;
    }

    private static Node? Child(Node node, BotMove move)
    {
        foreach (var c in node.children)
            if (c.move == move) return c;
        return null;
    }

    private static double Reward(GameManager gm, int leftAtRoot, int pointsAtRoot, int levelMoves)
    {
        if (gm._State == GameManager.GameState.Win) return 0.9 + 0.1 * Math.Clamp(gm._Moves / (double)levelMoves, 0, 1);
        if (gm._State == GameManager.GameState.Lose) return 0;
        var collected = Math.Clamp((leftAtRoot - Bot.ObjectivesLeft(gm)) / (double)leftAtRoot, 0, 1);
        var scored = Math.Clamp((gm.ScoreManager.wonPoints - pointsAtRoot) / 5000.0, 0, 1);
        return 0.8 * collected + 0.05 * scored;
    }
}
