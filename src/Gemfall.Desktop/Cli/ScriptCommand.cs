using System.CommandLine;
using Gemfall.Headless.Scripts;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// `gemfall script FILE`: plays a script headless as fast as the machine allows. The save in --data-dir
/// is read, never written; without it the game starts on a fresh save.
/// </summary>
internal sealed class ScriptCommand
{
    private readonly Argument<string> file = new("file") { Description = "The script to run (see docs/scripts.md)." };
    private readonly Option<string?> dataDir = new("--data-dir") { Description = "Start from the save in this folder (it is read, never written)." };
    private readonly Option<int?> seed = PlayCommandOptions.Whole("--seed", "Seed of the random source (default 1).", int.MinValue, int.MaxValue);
    private readonly Option<bool> json = new("--json") { Description = "Print the final state as one JSON object." };

    public TextWriter output = Console.Out, error = Console.Error;

    public Command Build(Action<int> report)
    {
        var c = new Command("script", "Play a script headless (taps, drags, waits and expectations) and report the final state.") { file, dataDir, seed, json };
        c.SetAction(r => report(Run(r)));
        return c;
    }

    private int Run(ParseResult r)
    {
        var dir = r.GetValue(dataDir);
        if (dir is { } d && d.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name");
        return ScriptSession.RunHeadless(r.GetValue(file)!, dir, r.GetValue(seed) ?? 1, r.GetValue(json), output, error);
    }
}
