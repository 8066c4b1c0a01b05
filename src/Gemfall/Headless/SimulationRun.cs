using System.Text;
using System.Text.Json;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless.Bots;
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
        public int movesLeft { get; set; }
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
        int faultAfterTurn = 0, BotOptions? botOptions = null, GameContext? scratch = null) =>
        Play(seed, bot, reuse, settings, faultAfterTurn, botOptions, scratch, host => levelSource.StartsWith('#')
            ? host.LoadLevelNumber(int.Parse(levelSource.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture))
            : host.LoadLevelFile(levelSource));

    /// <summary>Plays one game of a level record that no file holds (one built in code or in the editor).</summary>
    public static Result Play(Level level, int seed, string bot, GameContext? reuse = null, BotOptions? botOptions = null) =>
        Play(seed, bot, reuse, null, 0, botOptions, null, host => host.LoadLevel(level));

    /// <summary>The seed of a run's bot: its own stream, so that its choices do not shift the game's random draws.</summary>
    public static int BotSeed(int seed) => unchecked(seed * 7919 + 17);

    private static Result Play(int seed, string botName, GameContext? reuse, GameSettings? settings, int faultAfterTurn, BotOptions? botOptions,
        GameContext? scratch, Func<HeadlessHost, GameManager> load)
    {
        var host = new HeadlessHost(seed, reuse: reuse, loadSettings: settings == null);
        host.context.drawsEffects = false;
        if (settings != null) StaticData.gameSettings = settings;
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        var startFrame = host.Frame;
        var gm = load(host);
        var level = gm.level!;
        var result = new Result();
        var bot = Bot.Create(botName, BotSeed(seed), botOptions, scratch);

        if (!host.RunUntil(() => Bot.Settled(gm), TurnFrameBudget))
            result.violation = "the level never reached Play";

        while (result.violation == null && !Bot.Decided(gm))
        {
            if (bot.Choose(gm) is not { } move)
            {
                result.violation = "Play with no possible move";
                break;
            }
            result.swaps.Add(move.ToString());
            var movesBefore = gm._Moves;
            if (!Bot.Play(host, gm, move))
            {
                result.violation = $"turn {result.swaps.Count} did not settle within {TurnFrameBudget} frames (state {gm._State})";
                break;
            }
            if (result.swaps.Count == faultAfterTurn) BreakBoard(gm);
            if (gm._State == GameManager.GameState.Play) result.violation = BoardInvariants.Check(gm);
            if (gm._Moves == movesBefore && gm._State == GameManager.GameState.Play)
                result.violation ??= $"the possible move {move} did not stand";
        }
        // A won run plays its finale to the win popup, so its points are known.
        if (gm._State == GameManager.GameState.Win && result.violation == null && !host.RunUntil(() => gm.finaleDone, TurnFrameBudget))
            result.violation = $"the finale did not end within {TurnFrameBudget} frames";
        result.won = gm._State == GameManager.GameState.Win;
        result.lost = gm._State == GameManager.GameState.Lose;
        result.movesUsed = level.moves - gm._Moves;
        result.movesLeft = result.won ? gm.movesAtWin : gm._Moves;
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

    /// <summary>The replay arguments that reproduce a run.</summary>
    public static string ReplayArguments(string levelArgument, int seed, IEnumerable<string> swaps)
    {
        var sb = new StringBuilder($"gemfall replay {levelArgument} --seed {seed}");
        foreach (var s in swaps) sb.Append(" --swap ").Append(s);
        return sb.ToString();
    }
}
