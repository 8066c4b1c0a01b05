using System.Runtime;
using Gemfall.Desktop.Cli;

namespace Gemfall.Desktop.Host;

/// <summary>
/// The game's code that is not compiled ahead of time (all of it in a plain build) is compiled on its
/// first call, and the window's start waits for that. The runtime notes which methods a run of the
/// window compiles, in its data folder, and the next run compiles them ahead on another core while the
/// command line is read and the game starts. Only the window records: the tools' starts are not timed.
/// </summary>
internal static class CompiledCodeProfile
{
    /// <summary>Starts recording and replaying for a command line that opens the window; read before the command line is parsed, so it is looked at only roughly.</summary>
    public static void Start(IReadOnlyList<string> args)
    {
        var name = ProfileName(args);
        if (name == null) return;
        var folder = DataFolder(args) ?? PlayOptions.DefaultDataDir();
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            // One profile for each build, as a profile of another build is of no use.
            ProfileOptimization.StartProfile($"{name}-{StartupCompiler.Build}.jitprofile");
            StartupCompiler.ForgetOldBuilds(folder, $"{name}-*.jitprofile");
            // The game's own methods, on several threads rather than the profile's one.
            if (name == "window") recorder = StartupCompiler.Start(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only a head start: without it the code is compiled as it is met.
        }
    }

    // The list of the game's methods being noted on this run, until the window has started.
    private static StartupCompiler? recorder;

    /// <summary>Writes the game's methods noted since the start, once the window's start is over.</summary>
    public static void StartIsOver()
    {
        recorder?.Save();
        recorder = null;
    }

    /// <summary>The profile's name for a command line, or null when it does not open the window.</summary>
    internal static string? ProfileName(IReadOnlyList<string> args)
    {
        var first = args.Count > 0 ? args[0] : "";
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version")) return null;
        if (first == "editor") return "editor";
        if (first != "" && first != "play" && !first.StartsWith('-')) return null;
        return args.Contains("--art-sheet") ? "art-sheet" : "window";
    }

    /// <summary>The folder given by --data-dir, if any.</summary>
    internal static string? DataFolder(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return args[i]["--data-dir=".Length..];
        }
        return null;
    }
}
