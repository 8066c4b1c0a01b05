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
        return new WindowHost(o, store, output, error).Run();
    }

    /// <summary>
    /// A script is read and checked before the window opens, and plays on a copy of the save: whatever
    /// the script does, the player's records on disk stay as they were.
    /// </summary>
    private static int RunScript(PlayOptions o, TextWriter output, TextWriter error)
    {
        Script script;
        IPreferenceStore store;
        try
        {
            script = ScriptParser.ReadFile(o.script!);
            // The editor never reads the player's save.
            store = !o.editor && Directory.Exists(o.dataDir) ? ScriptSession.ReadSave(o.dataDir) : new MemoryPreferenceStore();
        }
        catch (Exception e) when (e is ScriptFormatException or IOException)
        {
            error.WriteLine(e.Message);
            return GemfallCli.ExitUsage;
        }
        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return GemfallCli.ExitUsage;
        }
        return new WindowHost(o, store, output, error, script).Run();
    }
}
