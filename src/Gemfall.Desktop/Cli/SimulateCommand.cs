/*
 * Runs bots over one level or every shipped level and reports the results as text, JSON, CSV or a
 * plot. Run checks the option combinations, then takes one of three paths: the table of all
 * levels, one shard's partial result, or a plain report. The merge subcommand reads shard files
 * back and prints through the same Write method as a plain run. Each path ends in an exit code,
 * which Build passes to its callback, and progress and warnings go to the error writer so that
 * they stay out of the results.
 */
using System.CommandLine;
using System.Globalization;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Headless.Bots;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// `gemfall simulate`: bots play a level (or every shipped level) many times headless and report win
/// rate, moves, score and stars, side by side when several are named. A large batch may be split into
/// shards played anywhere and merged (`simulate merge`). Never touches the player's save: every run uses
/// an in-memory store.
/// </summary>
internal sealed class SimulateCommand
{
    private readonly Option<int?> level = PlayCommandOptions.Whole("--level", "Simulate this shipped level number (required: this or --level-file, unless --all).", 1, 100000);
    private readonly Option<string?> levelFile = new("--level-file") { Description = "Simulate the level in this JSON file." };
    private readonly Option<bool> all = new("--all") { Description = "Simulate every shipped level and print the predicted difficulty table as CSV (greedy is always one of its bots)." };
    private readonly Option<int?> runs = PlayCommandOptions.Whole("--runs", "How many games each bot plays (required).", 1, 1_000_000);
    private readonly Option<int?> seed = PlayCommandOptions.Whole("--seed", "Seed of the first run; run i uses a seed derived from it and i (default 1).", int.MinValue, int.MaxValue);
    private readonly Option<string?> bot = new("--bot")
    {
        Description = "The bot, or several joined by commas (greedy,mcts) to compare them: greedy (the default; plays the hint's move), random (any possible move), "
            + "lookahead (tries every move one turn ahead), mcts (Monte Carlo tree search).",
    };
    private readonly Option<int?> playouts = PlayCommandOptions.Whole("--playouts", $"Playouts of the mcts bot per move (default {MctsBot.DefaultPlayouts}).", 1, 1_000_000);
    private readonly Option<int?> depth = PlayCommandOptions.Whole("--depth", $"Turns an mcts playout plays ahead (default {MctsBot.DefaultDepth}).", 1, 1000);
    private readonly Option<string?> shard = new("--shard") { Description = "Play only slice K of N (written K/N) of the runs and write its partial result as JSON; combine the slices with `gemfall simulate merge`." };
    private readonly Option<string?> outFile = new("--out") { Description = "With --shard: write the partial result to this file instead of printing it." };
    private readonly Option<int?> threads = new("--threads")
    {
        Description = $"Worker threads: a number, or all (the default: every core, {Environment.ProcessorCount} here).",
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (token == "all") return Environment.ProcessorCount;
            // NumberStyles.None admits digits only, so "+4" and " 4" are refused along with 0 and
            // anything above 1024.
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 1024) return v;
            result.AddError($"--threads expects a number from 1 to 1024 or all, not '{token}'");
            return null;
        },
    };
    // Test only: breaks run 0's board after this turn, so the command's report and exit code for a broken board can be seen.
    private readonly Option<int?> faultAfterTurn = Hidden(PlayCommandOptions.Whole("--fault-after-turn", "Test only.", 1, 1000));
    private readonly Argument<string[]> mergeFiles = new("FILE") { Description = "Partial results written by `simulate --shard K/N`.", Arity = ArgumentArity.OneOrMore };

    /// <summary>
    /// Changes the option it is given and returns that same instance, which lets a field
    /// initialiser wrap it. It is static because field initialisers cannot call instance methods.
    /// </summary>
    private static Option<int?> Hidden(Option<int?> o)
    {
        o.Hidden = true;
        return o;
    }
    private readonly Option<string?> csvFile = new("--csv") { Description = "With --all: also write the difficulty table to this CSV file." };
    private readonly Option<string?> plotFile = new("--plot") { Description = "With --all: draw the greedy bot's win rate per level over the designed band (content/bands.json) as a PNG." };
    private readonly Option<bool> json = new("--json") { Description = "Print JSON instead of text (an object for one bot, an array for several)." };
    /// <summary>
    /// The merge subcommand has its own --json instance: Merge looks its value up by this field,
    /// Run by the other one.
    /// </summary>
    private readonly Option<bool> mergeJson = new("--json") { Description = "Print JSON instead of text." };

    /// <summary>
    /// The subcommand carries its own action, so `simulate merge` goes to Merge and skips Run's
    /// demand for a level and --runs.
    /// </summary>
    public Command Build(Action<int> report)
    {
        var c = new Command("simulate", "Bots play a level many times headless; reports win rate, moves, score, stars of wins and of losses, and speed.")
        {
            level, levelFile, all, runs, seed, bot, playouts, depth, shard, outFile, threads, json, csvFile, plotFile, faultAfterTurn,
        };
        c.SetAction(r => report(Run(r)));
        var merge = new Command("merge", "Combines the partial results of `simulate --shard K/N` into the report one run of all of them gives.") { mergeFiles, mergeJson };
        merge.SetAction(r => report(Merge(r)));
        c.Add(merge);
        return c;
    }

    public TextWriter output = Console.Out, error = Console.Error;

    /// <summary>
    /// Violations give 1; files that cannot be read, merged or written give 2. Wrong option
    /// combinations return no code from here but throw UsageException.
    /// </summary>
    public const int ExitOk = 0, ExitViolations = 1, ExitBadInput = 2;

    /// <summary>
    /// Trims each name and drops repeats while keeping the first position, so "greedy, mcts,greedy"
    /// gives greedy, then mcts. That order is the order in which the bots run and are reported.
    /// </summary>
    private static List<string> Bots(string? text)
    {
        var names = (text ?? "greedy").Split(',', StringSplitOptions.TrimEntries);
        var list = new List<string>();
        foreach (var name in names)
        {
            if (!Bot.IsName(name)) throw new UsageException($"--bot must be greedy, random, lookahead or mcts (several joined by commas), not '{name}'");
            if (!list.Contains(name)) list.Add(name);
        }
        return list;
    }

    /// <summary>
    /// K counts from 1: "2/8" gives (2, 8), while "0/8" and "9/8" throw. Signs and blanks are
    /// refused too.
    /// </summary>
    private static (int k, int n) Shard(string text)
    {
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var k)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 100000 && k >= 1 && k <= n)
            return (k, n);
        throw new UsageException($"--shard takes K/N with 1 <= K <= N (such as 2/8), not '{text}'");
    }

    /// <summary>
    /// All option checks come before the first game, so a wrong combination fails at once and not
    /// after a long batch.
    /// </summary>
    private int Run(ParseResult r)
    {
        var n = r.GetValue(level);
        var file = r.GetValue(levelFile);
        var everyLevel = r.GetValue(all);
        // Counts the level sources given; none, two or three of them are all refused.
        if ((n != null ? 1 : 0) + (file != null ? 1 : 0) + (everyLevel ? 1 : 0) != 1)
            throw new UsageException("simulate needs exactly one of --level N or --level-file FILE, or --all");
        var count = r.GetValue(runs) ?? throw new UsageException("simulate needs --runs R");
        var bots = Bots(r.GetValue(bot));
        var shardText = r.GetValue(shard);
        // Without --shard the slice is 1 of 1, which is the whole batch, so Options needs no
        // special case.
        var slice = shardText == null ? (k: 1, n: 1) : Shard(shardText);
        if (shardText != null && everyLevel) throw new UsageException("--shard splits the runs of one level; use it with --level or --level-file");
        if (r.GetValue(outFile) != null && shardText == null) throw new UsageException("--out names the file of a shard's partial result; use it with --shard");
        var botOptions = new BotOptions { playouts = r.GetValue(playouts) ?? MctsBot.DefaultPlayouts, depth = r.GetValue(depth) ?? MctsBot.DefaultDepth };
        // The bar redraws itself with carriage returns, which would clutter a log, so it is drawn
        // only when the error stream is not redirected and the error field still holds the
        // console's writer.
        var showProgress = !Console.IsErrorRedirected && error == Console.Error;
        var (csvPath, plotPath) = (r.GetValue(csvFile), r.GetValue(plotFile));
        if ((csvPath != null || plotPath != null) && !everyLevel) throw new UsageException("--csv and --plot write the table of every level; use them with --all");

        // Only the level and the bot's name vary between calls. Every bot gets the same run count,
        // seed and slice, which is what makes their reports comparable.
        Simulator.Options Options(string source, string replayFile, string botName) => new()
        {
            levelSource = source, replayFile = replayFile, runs = count, seed = r.GetValue(seed) ?? 1, bot = botName, botOptions = botOptions,
            threads = r.GetValue(threads) ?? Environment.ProcessorCount,
            progress = showProgress ? Progress : null,
            faultAfterTurn = r.GetValue(faultAfterTurn) ?? 0,
            shard = slice.k, shards = slice.n,
        };

        if (everyLevel)
        {
            // The band check and the plot below look up the greedy report with First, which would
            // throw if that bot had not played.
            if (!bots.Contains("greedy")) bots.Insert(0, "greedy");
            var settings = GameSettings.Load(Content.Root);
            StaticData.gameSettings = settings;
            var rows = new List<(int, int, IReadOnlyList<Simulator.Report>)>();
            var violations = 0;
            for (var number = 1; number <= settings.levels.Length; number++)
            {
                // Level numbers start at 1, and the position in the arrays comes from
                // GetSourceLevelID, not from number - 1. The same index has to pick both the level
                // and its name.
                var index = SaveManager.GetSourceLevelID(number);
                var parsed = LevelFile.Parse(settings.levels[index], settings.levelNames[index]);
                LevelValidation.CheckSettles(parsed, settings.levelNames[index]);
                // ToList plays the games here, once. Left lazy, the query would simulate again for
                // each later pass over the reports.
                var reports = bots.Select(b => Simulator.Run(Options("#" + number, settings.levelNames[index], b))).ToList();
                violations += reports.Sum(x => x.violations);
                // Details go to the error writer, so the standard output holds nothing but the CSV
                // table.
                foreach (var x in reports)
                    foreach (var v in x.violationDetails) error.WriteLine($"level {number}, {x.bot}: {v}");
                rows.Add((number, parsed.moves, reports));
            }
            // Blanks out the progress bar. For 1000000 of 1000000 runs the bar's line is 53
            // characters long, so 60 spaces cover it.
            if (showProgress) error.Write("\r" + new string(' ', 60) + "\r");
            var table = Simulator.DifficultyCsv(rows);
            // Printed before any file is written, so the table is still shown if --csv or --plot
            // then fails.
            output.Write(table);
            DifficultyBands? bands = null;
            var bandsPath = DifficultyBands.PathIn(Content.Root);
            try
            {
                // A missing bands file leaves bands null without a message, and a malformed one
                // adds a warning. Either way the band check is skipped and the plot is drawn
                // without a band.
                if (File.Exists(bandsPath)) bands = DifficultyBands.Read(bandsPath);
            }
            catch (FormatException e) { error.WriteLine($"gemfall simulate: {e.Message}; the plot shows no band"); }
            var greedy = rows.Select(x => (x.Item1, x.Item3.First(b => b.bot == "greedy").winRate)).ToList();
            // A win rate outside its band is only reported; it does not affect the exit code,
            // which depends on violations.
            if (bands != null)
                foreach (var (number, rate) in greedy.Where(g => !bands.Holds(g.Item1, g.Item2)))
                    error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {number}: greedy wins {rate:P0}, outside its band {bands.levels[number].min:P0} to {bands.levels[number].max:P0}"));
            // The CSV goes first, so if it cannot be written the plot is not tried. A failed write
            // returns ExitBadInput even when violations were found.
            try
            {
                if (csvPath != null) AtomicWrite(csvPath, table);
                if (plotPath != null) AtomicWrite(plotPath, DifficultyPlot.Render(greedy, bands));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"gemfall simulate: cannot write: {e.Message}");
                return ExitBadInput;
            }
            return violations == 0 ? ExitOk : ExitViolations;
        }

        // source names the level in the options: the full path for a file, or "#" and the number
        // for a shipped level. replay keeps the file name as typed, or the shipped level's name.
        string source, replay;
        if (file != null)
        {
            // A board that can never settle would stall every worker or overflow its stack.
            LevelValidation.CheckSettles(LevelFile.Read(file), file);
            source = Path.GetFullPath(file);
            replay = file;
        }
        else
        {
            var settings = GameSettings.Load(Content.Root);
            StaticData.gameSettings = settings;
            var index = SaveManager.GetSourceLevelID(n!.Value);
            replay = settings.levelNames[index];
            LevelValidation.CheckSettles(LevelFile.Parse(settings.levels[index], replay), replay);
            source = "#" + n.Value;
        }

        // Plays only this slice and writes one partial result per bot, all in one JSON text. The
        // output is JSON whether or not --json was given.
        if (shardText != null)
        {
            var parts = bots.Select(b => Simulator.RunShard(Options(source, replay, b))).ToList();
            if (showProgress) error.Write("\r" + new string(' ', 60) + "\r");
            var text = Simulator.ToJson(parts) + Environment.NewLine;
            if (r.GetValue(outFile) is { } path)
            {
                try { AtomicWrite(path, text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"gemfall simulate: cannot write {path}: {e.Message}");
                    return ExitBadInput;
                }
            }
            else output.Write(text);
            // Looks at this slice's own runs only; Merge works out the exit code again from the
            // combined reports.
            return parts.Any(p => p.results.Any(x => x.result.violation != null)) ? ExitViolations : ExitOk;
        }

        // As with the table, ToList makes the bots play here, one after another and once each,
        // before the bar is wiped and the reports are printed.
        var results = bots.Select(b => Simulator.Run(Options(source, replay, b))).ToList();
        if (showProgress) error.Write("\r" + new string(' ', 60) + "\r");
        Write(results, r.GetValue(json));
        return results.All(x => x.violations == 0) ? ExitOk : ExitViolations;
    }

    /// <summary>
    /// Shared by Run and Merge. Only the JSON forms get a line break added; the text forms are
    /// written just as the Simulator returns them.
    /// </summary>
    private void Write(List<Simulator.Report> results, bool asJson)
    {
        if (asJson) output.Write((results.Count == 1 ? Simulator.ToJson(results[0]) : Simulator.ToJson(results)) + Environment.NewLine);
        else output.Write(results.Count == 1 ? Simulator.ToText(results[0]) : Simulator.SideBySide(results));
    }

    /// <summary>Writes next to the target and renames, so a shard's file is either whole or not there.</summary>
    private static void AtomicWrite(string path, string text) => AtomicWrite(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The temporary file sits beside the target, so the move stays within one folder and is a
    /// rename. An existing target is replaced, and write errors go to the caller, which turns them
    /// into a message and an exit code.
    /// </summary>
    private static void AtomicWrite(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads every file before merging anything, so one bad file ends the command with no report
    /// printed. A file may hold several partials, one for each bot of that shard, and each is kept
    /// with its file name.
    /// </summary>
    private int Merge(ParseResult r)
    {
        var parts = new List<(string, Simulator.Partial)>();
        foreach (var f in r.GetValue(mergeFiles) ?? [])
        {
            try
            {
                foreach (var p in Simulator.ReadPartials(File.ReadAllText(f), f)) parts.Add((f, p));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // ReadPartials was handed the file name, so its FormatException message is printed
                // alone; read errors get the name added here.
                error.WriteLine($"gemfall simulate merge: {(e is FormatException ? e.Message : $"cannot read {f}: {e.Message}")}");
                return ExitBadInput;
            }
        }
        List<Simulator.Report> reports;
        try { reports = Simulator.Merge(parts); }
        catch (FormatException e)
        {
            error.WriteLine($"gemfall simulate merge: {e.Message}");
            return ExitBadInput;
        }
        Write(reports, r.GetValue(mergeJson));
        return reports.All(x => x.violations == 0) ? ExitOk : ExitViolations;
    }

    /// <summary>
    /// Held while the bar is worked out and written, so that calls from several threads take turns.
    /// </summary>
    private readonly object progressGate = new();

    private void Progress(int done, int total)
    {
        lock (progressGate)
        {
            const int width = 30;
            // Rounds down: 50 of 200 runs fill 7 of the 30 places. The cast to long keeps the
            // product from overflowing once done passes about 71 million, and Max avoids dividing
            // by a total of zero. done must not exceed total, or the count of dots below would be
            // negative and throw.
            var filled = (int)((long)done * width / Math.Max(1, total));
            error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} runs");
        }
    }
}
