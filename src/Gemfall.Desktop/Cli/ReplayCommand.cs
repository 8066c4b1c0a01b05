/*
 * Turns the replay command line into a call of the headless Replay runner and hands its exit code
 * to the callback given to Build. Run checks that there is one level source, parses the swaps in
 * the order typed, and then picks the file or the shipped-level entry point. Mistakes in the
 * arguments leave Run as UsageException.
 */
using System.CommandLine;
using Gemfall.Data;
using Gemfall.Headless;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// `gemfall replay`: plays scripted swaps on a level headless and prints the final board. Runs on an
/// in-memory store, never the player's save.
/// </summary>
internal sealed class ReplayCommand
{
    private readonly Option<int?> level = PlayCommandOptions.Whole("--level", "Replay this shipped level number, as the game loads it (give this or --level-file).", 1, 100000);
    private readonly Option<string?> levelFile = new("--level-file") { Description = "Replay the level in this JSON file (give this or --level)." };
    private readonly Option<int?> seed = PlayCommandOptions.Whole("--seed", "Seed of the random source (default 1).", int.MinValue, int.MaxValue);
    private readonly Option<string[]> swaps = new("--swap") { Description = "A swap X,Y,DIR (DIR: Up, Down, Left or Right; X,Y is the dragged cell). Repeat for each swap, in order (default: none).", AllowMultipleArgumentsPerToken = false };
    private readonly Option<bool> json = new("--json") { Description = "Print one JSON object instead of text." };

    public TextWriter output = Console.Out, error = Console.Error;

    public Command Build(Action<int> report)
    {
        var c = new Command("replay", "Play scripted swaps on a level headless and print the final state: moves left, score, stars, objectives, each swap's result and the board.")
        {
            level, levelFile, seed, swaps, json,
        };
        c.SetAction(r => report(Run(r)));
        return c;
    }

    private int Run(ParseResult r)
    {
        var n = r.GetValue(level);
        var file = r.GetValue(levelFile);
        // The two null tests are equal when both options are given or neither is, and both cases
        // are refused.
        if ((n == null) == (file == null)) throw new UsageException("replay needs exactly one of --level N or --level-file FILE");
        if (file is { Length: 0 }) throw new UsageException("--level-file needs a file name");
        var list = new List<(int x, int y, Direction dir)>();
        foreach (var s in r.GetValue(swaps) ?? [])
        {
            // ParseSwap reports bad text by throwing; rethrowing it as UsageException makes a
            // mistyped swap a usage mistake, and nothing is played.
            try { list.Add(Replay.ParseSwap(s)); }
            catch (FormatException e) { throw new UsageException(e.Message); }
            catch (ArgumentException e) { throw new UsageException(e.Message); }
        }
        var seedValue = r.GetValue(seed) ?? 1;
        var asJson = r.GetValue(json);
        // When file is null the check above guarantees that n has a value.
        return file != null
            ? Replay.Run(file, seedValue, list, asJson, output, error)
            : Replay.RunLevelNumber(n!.Value, seedValue, list, asJson, output, error);
    }
}
