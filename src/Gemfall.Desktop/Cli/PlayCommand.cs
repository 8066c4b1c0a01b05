using System.Text.Json;
using Gemfall.Data;
using Gemfall.Desktop.Host;
using Gemfall.Headless.Scripts;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// Checks everything the user named before a window opens (level file, data folder, screenshot
/// folder, display), then hands over to the window host.
/// </summary>
internal static class PlayCommand
{
    public static int Run(PlayOptions o, TextWriter output, TextWriter error)
    {
        if (o.levelFile != null) LevelFile.Read(o.levelFile);
        if (o.script != null) return RunScript(o, output, error);
        if (o.screenshot != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(o.screenshot));
            if (dir != null && !Directory.Exists(dir)) throw new UsageException($"{o.screenshot}: the folder {dir} does not exist");
        }

        if (o.editor)
        {
            if (!DisplayCheck.HasDisplay())
            {
                error.WriteLine(DisplayCheck.NoDisplayMessage);
                return GemfallCli.ExitUsage;
            }
            // The editor plays levels with a save of its own, so the player's coins and progress stay as they are.
            return new WindowHost(o, new MemoryPreferenceStore(), output, error).Run();
        }

        FilePreferenceStore store;
        try
        {
            store = new FilePreferenceStore(Path.Combine(o.dataDir, "prefs.json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"the data folder '{o.dataDir}' cannot be used ({e.Message})");
        }
        if (store.warning != null) error.WriteLine(store.warning);

        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return GemfallCli.ExitUsage;
        }
        using var recorder = o.record != null ? OpenRecording(o, store.warning == null ? SaveText(o.dataDir) : null) : null;
        return new WindowHost(o, store, output, error, recorder: recorder).Run();
    }

    /// <summary>The save file as one line of JSON, as the recording carries it; null when there is none to carry.</summary>
    private static string? SaveText(string dataDir)
    {
        var file = Path.Combine(dataDir, "prefs.json");
        try
        {
            if (!File.Exists(file)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return JsonSerializer.Serialize(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The game itself starts afresh from a save it cannot read: so does the replay.
            return null;
        }
    }

    /// <summary>
    /// Fixes what the session must share with its replay (seed, clock, language, screen) and writes the
    /// recording's head, before the window opens, so the file exists from the first frame.
    /// </summary>
    private static SessionRecorder OpenRecording(PlayOptions o, string? save)
    {
        o.seed ??= Random.Shared.Next();
        var now = DateTimeOffset.Now;
        o.clockStart ??= new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, now.Offset);
        o.lang ??= SystemLanguage.Detect();
        var box = Letterbox.Fit(Math.Min(o.width / (float)o.height, WindowHost.MaxAspect), o.width, o.height);
        var start = new ScriptStart
        {
            seed = o.seed,
            screen = (box.width, box.height),
            clock = o.clockStart,
            lang = o.lang,
            level = o.level,
            levelFile = o.levelFile != null ? Path.GetFullPath(o.levelFile) : null,
            save = save,
            ads = PlayCommandOptions.AdsName(o.ads),
            remoteConfig = Native.RemoteConfigFile.Read(o.remoteConfig ?? Path.Combine(o.dataDir, Native.RemoteConfigFile.FileName), o.remoteConfig != null, _ => { }),
        };
        var notes = new List<string>
        {
            $"Recorded in the window with gemfall --record on {now:yyyy-MM-dd HH:mm:ss zzz}.",
            "Replay: gemfall script FILE (headless) or gemfall --script FILE (in the window).",
            "The start lines carry the seed, the screen, the clock, the language, the level, the save it began from",
            "and the window's stand-ins for the phone (consent, ads, remote configuration), so both replay the same session.",
        };
        return SessionRecorder.Open(o.record!, start, notes);
    }

    /// <summary>
    /// A script is read and checked before the window opens, and plays on a copy of the save: whatever
    /// the script does, the player's records on disk stay as they were.
    /// </summary>
    private static int RunScript(PlayOptions o, TextWriter output, TextWriter error)
    {
        Script script;
        IPreferenceStore store;
        string? save = null;
        string? remoteConfig = null;
        try
        {
            script = ScriptParser.ReadFile(o.script!);
            // The script's start lines fill in what the command line leaves open.
            var start = script.start;
            o.seed ??= start.seed;
            if (o.level == null && o.levelFile == null) (o.level, o.levelFile) = (start.level, start.levelFile);
            if (start.screen is { } size && !o.sizeGiven) (o.width, o.height) = size;
            o.clockStart ??= start.clock;
            o.lang ??= start.lang;
            if (start.ads != null && !o.adsGiven) o.ads = PlayCommandOptions.Ads(start.ads);
            if (start.remoteConfig != null && o.remoteConfig == null)
            {
                remoteConfig = Path.Combine(Directory.CreateTempSubdirectory("gemfall-script-").FullName, Native.RemoteConfigFile.FileName);
                File.WriteAllText(remoteConfig, start.remoteConfig);
                o.remoteConfig = remoteConfig;
            }
            if (start.levelFile != null && o.levelFile == start.levelFile) LevelFile.Read(o.levelFile);
            if (!o.dataDirGiven && start.save != null)
            {
                store = start.SaveStore();
                save = start.save;
            }
            else
            {
                // The editor never reads the player's save.
                store = !o.editor && Directory.Exists(o.dataDir) ? ScriptSession.ReadSave(o.dataDir) : new MemoryPreferenceStore();
                if (o.record != null && Directory.Exists(o.dataDir)) save = SaveText(o.dataDir);
            }
        }
        catch (Exception e) when (e is ScriptFormatException or IOException)
        {
            error.WriteLine(e.Message);
            return GemfallCli.ExitUsage;
        }
        try
        {
            if (!DisplayCheck.HasDisplay())
            {
                error.WriteLine(DisplayCheck.NoDisplayMessage);
                return GemfallCli.ExitUsage;
            }
            using var recorder = o.record != null ? OpenRecording(o, save) : null;
            return new WindowHost(o, store, output, error, script, recorder).Run();
        }
        finally
        {
            if (remoteConfig != null) Directory.Delete(Path.GetDirectoryName(remoteConfig)!, recursive: true);
        }
    }
}
