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
    private readonly Option<string?> dataDir = new("--data-dir") { Description = "Start from the save in this folder (it is read, never written) instead of the script's start line or a fresh save." };
    private readonly Option<int?> seed = PlayCommandOptions.Whole("--seed", "Seed of the random source (default: the script's start line, else 1).", int.MinValue, int.MaxValue);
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
        return ScriptSession.RunHeadless(r.GetValue(file)!, dir, r.GetValue(seed), r.GetValue(json), output, error, native: DesktopNative);
    }

    /// <summary>
    /// A script recorded in the window asks for the window's stand-in for the native library (consent
    /// request, ads, dialogs), so it replays the same headless; its events go to a scratch folder.
    /// </summary>
    private IDisposable? DesktopNative(ScriptStart start)
    {
        if (start.ads == null) return null;
        var folder = Directory.CreateTempSubdirectory("gemfall-replay-").FullName;
        if (start.remoteConfig != null) File.WriteAllText(Path.Combine(folder, Native.RemoteConfigFile.FileName), start.remoteConfig);
        var log = Native.DesktopNativeLibrary.Install(new Native.DesktopNativeOptions
        {
            ads = PlayCommandOptions.Ads(start.ads),
            dataFolder = folder,
            warn = m => error.WriteLine(m),
        });
        return new Scratch(log, folder);
    }

    private sealed class Scratch(IDisposable log, string folder) : IDisposable
    {
        public void Dispose()
        {
            log.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
