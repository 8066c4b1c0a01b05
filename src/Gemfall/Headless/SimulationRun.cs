using System.Text;
using System.Text.Json;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Headless;

/// <summary>
/// One bot game of a level, headless, through the real input path.
/// </summary>
public static class SimulationRun
{
    /// <summary>Frames a turn may take before the run counts as stuck (two minutes of game time).</summary>
    public const int TurnFrameBudget = 30 * 120;

    public sealed class Result
    {
        public bool won { get; set; }
        public bool lost { get; set; }
        public int movesUsed { get; set; }
        public int score { get; set; }
        /// <summary>Points of a won run's finale (leftover moves and the specials it fired), apart from <see cref="score"/>.</summary>
        public int finaleScore { get; set; }
        public int stars { get; set; }
        public long frames { get; set; }
        public string? violation { get; set; }
        public List<string> swaps { get; set; } = new();
    }

    /// <summary>
    /// Plays one game. <paramref name="levelSource"/> is a file path, or "#N" for shipped level N. A context
    /// from an earlier run may be given to play in again (a worker keeps one, so its pools stay warm), and
    /// the tuning record it has read; <paramref name="faultAfterTurn"/> is the test-only fault of
    /// <see cref="Simulator.Options.faultAfterTurn"/>.
    /// </summary>
    public static Result Play(string levelSource, int seed, string bot, GameContext? reuse = null, GameSettings? settings = null,
        int faultAfterTurn = 0) =>
        Play(seed, bot, reuse, settings, faultAfterTurn, host => levelSource.StartsWith('#')
            ? host.LoadLevelNumber(int.Parse(levelSource.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture))
            : host.LoadLevelFile(levelSource));

    /// <summary>Plays one game of a level record that no file holds (one built in code or in the editor).</summary>
    public static Result Play(Level level, int seed, string bot, GameContext? reuse = null) =>
        Play(seed, bot, reuse, null, 0, host => host.LoadLevel(level));

    private static Result Play(int seed, string bot, GameContext? reuse, GameSettings? settings, int faultAfterTurn, Func<HeadlessHost, GameManager> load)
    {
        var host = new HeadlessHost(seed, reuse: reuse, loadSettings: settings == null);
        if (settings != null) StaticData.gameSettings = settings;
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        var startFrame = host.Frame;
        var gm = load(host);
        var level = gm.level!;
        var result = new Result();
        // The bot draws from its own stream so that its choices do not shift the game's random draws.
        var botRandom = new Random(seed * 7919 + 17);

        if (!host.RunUntil(() => Decided(gm) || gm._State == GameManager.GameState.Play, TurnFrameBudget))
            result.violation = "the level never reached Play";

        while (result.violation == null && !Decided(gm))
        {
            if (!gm.FindPossibleMoves(false) || gm.hintCells.Count == 0)
            {
                result.violation = "Play with no possible move";
                break;
            }
            var pick = bot == "random" ? botRandom.Next(gm.hintCells.Count) : 0;
            var cell = gm.hintCells[pick];
            var dir = gm.hintDirections[pick];
            result.swaps.Add($"{cell.x},{cell.y},{dir}");
            var movesBefore = gm._Moves;
            host.DragCell(cell.x, cell.y, dir);
            if (!host.RunUntil(() => Decided(gm) || gm._State == GameManager.GameState.Play, TurnFrameBudget))
            {
                result.violation = $"turn {result.swaps.Count} did not settle within {TurnFrameBudget} frames (state {gm._State})";
                break;
            }
            if (result.swaps.Count == faultAfterTurn) BreakBoard(gm);
            if (gm._State == GameManager.GameState.Play) result.violation = BoardInvariants.Check(gm);
            if (gm._Moves == movesBefore && gm._State == GameManager.GameState.Play)
                result.violation ??= $"the possible move {cell.x},{cell.y},{dir} did not stand";
        }
        // A won run plays its finale to the win popup, so its points are known.
        if (gm._State == GameManager.GameState.Win && result.violation == null && !host.RunUntil(() => gm.finaleDone, TurnFrameBudget))
            result.violation = $"the finale did not end within {TurnFrameBudget} frames";
        result.won = gm._State == GameManager.GameState.Win;
        result.lost = gm._State == GameManager.GameState.Lose;
        result.movesUsed = level.moves - gm._Moves;
        result.score = result.won ? gm.scoreAtWin : gm.ScoreManager.wonPoints;
        result.finaleScore = result.won ? gm.finaleScore : 0;
        if (result.won) result.movesUsed = level.moves - gm.movesAtWin;
        result.stars = gm.ScoreManager.starLevel;
        result.frames = host.Frame - startFrame;
        return result;
    }

    /// <summary>The test-only fault: a piece left claimed by an explosion, as a lost hit would leave it.</summary>
    private static void BreakBoard(GameManager gm)
    {
        foreach (var cell in gm._Cells)
        {
            if (cell.item == null) continue;
            cell.item.state = ItemState.Exploding;
            return;
        }
    }

    private static bool Decided(GameManager gm) => gm._State is GameManager.GameState.Win or GameManager.GameState.Lose;

    /// <summary>The replay arguments that reproduce a run.</summary>
    public static string ReplayArguments(string levelArgument, int seed, IEnumerable<string> swaps)
    {
        var sb = new StringBuilder($"gemfall replay {levelArgument} --seed {seed}");
        foreach (var s in swaps) sb.Append(" --swap ").Append(s);
        return sb.ToString();
    }
}
