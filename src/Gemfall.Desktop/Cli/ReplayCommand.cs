using System.CommandLine;
using Gemfall.Data;
using Gemfall.Headless;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// `gemfall replay`: plays scripted swaps on a level file headless and prints the final board. Runs on
/// an in-memory store, never the player's save.
/// </summary>
internal sealed class ReplayCommand
{
    private readonly Option<string?> levelFile = new("--level-file") { Description = "The level to play (JSON file).", Required = true };
    private readonly Option<int?> seed = PlayCommandOptions.Whole("--seed", "Seed of the random source (default 1).", int.MinValue, int.MaxValue);
    private readonly Option<string[]> swaps = new("--swap") { Description = "A swap X,Y,DIR (DIR: Up, Down, Left or Right; X,Y is the dragged cell). Repeat for each swap.", AllowMultipleArgumentsPerToken = false };
    private readonly Option<bool> json = new("--json") { Description = "Print one JSON object." };

    public TextWriter output = Console.Out, error = Console.Error;

    public Command Build(Action<int> report)
    {
        var c = new Command("replay", "Play scripted swaps on a level headless and print the final state.") { levelFile, seed, swaps, json };
        c.SetAction(r => report(Run(r)));
        return c;
    }

    private int Run(ParseResult r)
    {
        var list = new List<(int x, int y, Direction dir)>();
        foreach (var s in r.GetValue(swaps) ?? [])
        {
            try { list.Add(Replay.ParseSwap(s)); }
            catch (FormatException e) { throw new UsageException(e.Message); }
            catch (ArgumentException e) { throw new UsageException(e.Message); }
        }
        return Replay.Run(r.GetValue(levelFile)!, r.GetValue(seed) ?? 1, list, r.GetValue(json), output, error);
    }
}
