using System.CommandLine;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// `gemfall simulate`: a bot plays a level many times headless and reports win rate, moves, score and
/// stars. Never touches the player's save: every run uses an in-memory store.
/// </summary>
internal sealed class SimulateCommand
{
    private readonly Option<int?> level = PlayCommandOptions.Whole("--level", "Simulate this shipped level number (required: this or --level-file).", 1, 100000);
    private readonly Option<string?> levelFile = new("--level-file") { Description = "Simulate the level in this JSON file (required: this or --level)." };
    private readonly Option<int?> runs = PlayCommandOptions.Whole("--runs", "How many games the bot plays (required).", 1, 1_000_000);
    private readonly Option<int?> seed = PlayCommandOptions.Whole("--seed", "Seed of the first run; run i uses a seed derived from it and i (default 1).", int.MinValue, int.MaxValue);
    private readonly Option<string?> bot = new("--bot") { Description = "The bot: greedy (the default; plays the hint's move) or random (any possible move)." };
    private readonly Option<int?> threads = new("--threads")
    {
        Description = $"Worker threads: a number, or all (the default: every core, {Environment.ProcessorCount} here).",
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (token == "all") return Environment.ProcessorCount;
            if (int.TryParse(token, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 1024) return v;
            result.AddError($"--threads expects a number from 1 to 1024 or all, not '{token}'");
            return null;
        },
    };
    // Test only: breaks run 0's board after this turn, so the command's report and exit code for a broken board can be seen.
    private readonly Option<int?> faultAfterTurn = Hidden(PlayCommandOptions.Whole("--fault-after-turn", "Test only.", 1, 1000));

    private static Option<int?> Hidden(Option<int?> o)
    {
        o.Hidden = true;
        return o;
    }
    private readonly Option<bool> json = new("--json") { Description = "Print one JSON object instead of text." };

    public Command Build(Action<int> report)
    {
        var c = new Command("simulate", "A bot plays a level many times headless; reports win rate, moves, score, stars of wins and of losses, and speed.")
        {
            level, levelFile, runs, seed, bot, threads, json, faultAfterTurn,
        };
        c.SetAction(r => report(Run(r)));
        return c;
    }

    public TextWriter output = Console.Out, error = Console.Error;

    private int Run(ParseResult r)
    {
        var n = r.GetValue(level);
        var file = r.GetValue(levelFile);
        if ((n == null) == (file == null)) throw new UsageException("simulate needs exactly one of --level N or --level-file FILE");
        var count = r.GetValue(runs) ?? throw new UsageException("simulate needs --runs R");
        var botName = r.GetValue(bot) ?? "greedy";
        if (botName is not ("greedy" or "random")) throw new UsageException($"--bot must be greedy or random, not '{botName}'");

        string source, replayFile;
        if (file != null)
        {
            // A board that can never settle would stall every worker or overflow its stack.
            LevelValidation.CheckSettles(LevelFile.Read(file), file);
            source = Path.GetFullPath(file);
            replayFile = file;
        }
        else
        {
            var settings = GameSettings.Load(Content.Root);
            StaticData.gameSettings = settings;
            var index = SaveManager.GetSourceLevelID(n!.Value);
            replayFile = settings.levelNames[index];
            LevelValidation.CheckSettles(LevelFile.Parse(settings.levels[index], replayFile), replayFile);
            source = "#" + n.Value;
        }

        var showProgress = !Console.IsErrorRedirected && error == Console.Error;
        var options = new Simulator.Options
        {
            levelSource = source, replayFile = replayFile, runs = count, seed = r.GetValue(seed) ?? 1, bot = botName,
            threads = r.GetValue(threads) ?? Environment.ProcessorCount,
            progress = showProgress ? Progress : null,
            faultAfterTurn = r.GetValue(faultAfterTurn) ?? 0,
        };
        var result = Simulator.Run(options);
        if (showProgress) error.Write("\r" + new string(' ', 60) + "\r");
        output.Write(r.GetValue(json) ? Simulator.ToJson(result) + Environment.NewLine : Simulator.ToText(result));
        return result.violations == 0 ? 0 : 1;
    }

    private readonly object progressGate = new();

    private void Progress(int done, int total)
    {
        lock (progressGate)
        {
            const int width = 30;
            var filled = (int)((long)done * width / Math.Max(1, total));
            error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} runs");
        }
    }
}
