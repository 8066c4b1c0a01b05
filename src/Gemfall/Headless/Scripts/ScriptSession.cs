using System.Globalization;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// Runs a play script headless: the game boots as the app does, on the save in a data folder (read, never
/// written) or a fresh one, at the fixed frame time and as fast as the machine allows.
/// </summary>
public static class ScriptSession
{
    /// <summary>
    /// Reads, checks and runs the script. A failure is one line on <paramref name="stderr"/> naming the
    /// script line; the exit code is 0 (passed), 1 (the game did not do what the script expected) or 2
    /// (the script, its file or the data folder is at fault). With <paramref name="json"/> the final state
    /// is printed as one JSON line, also after a failure, so a bug report carries what the game showed.
    /// <paramref name="contentRoot"/> points this game at other content than the shipped folder.
    /// The script's `start` lines say how the game starts; a seed or data folder given here wins over theirs.
    /// <paramref name="native"/> may install another stand-in for the native library than the scripted one,
    /// as the start lines ask; what it returns is disposed when the run ends.
    /// </summary>
    public static int RunHeadless(string file, string? dataDir, int? seed, bool json, TextWriter stdout, TextWriter stderr,
        string? contentRoot = null, Func<ScriptStart, IDisposable?>? native = null)
    {
        Script script;
        IPreferenceStore store;
        try
        {
            script = ScriptParser.ReadFile(file);
            store = dataDir == null && script.start.save != null ? script.start.SaveStore() : ReadSave(dataDir);
            if (script.start.levelFile is { } lf && !File.Exists(lf))
                throw new IOException($"{file}: the level file {lf} named by its start line does not exist");
        }
        catch (Exception e) when (e is ScriptFormatException or IOException)
        {
            stderr.WriteLine(e.Message);
            return ScriptResult.Malformed;
        }

        ScriptResult result;
        IDisposable? nativeLibrary = null;
        try
        {
            var start = script.start;
            var (width, height) = start.screen ?? (540, 960);
            var host = new HeadlessHost(seed ?? start.seed ?? 1, width, height, store: store);
            if (contentRoot != null)
            {
                Content.Root = contentRoot;
                StaticData.gameSettings = GameSettings.Load(contentRoot);
            }
            nativeLibrary = native?.Invoke(start);
            Begin(start);
            result = new ScriptRunner(script, host).Run();
        }
        catch (GameSettingsException e)
        {
            stderr.WriteLine($"the game's content is damaged: {e.Message}");
            return ScriptResult.Failed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game failed before the first line: the start is at fault, not a line of the script.
            stderr.WriteLine($"{file}: the game stopped with an error before the script began: {e.Message.Split('\n')[0]}");
            return ScriptResult.Failed;
        }
        finally
        {
            nativeLibrary?.Dispose();
        }
        Report(result, script, json, stdout, stderr);
        return result.exitCode;
    }

    /// <summary>Opens the game on the current context as the start lines say: clock, language, then the level or the Menu.</summary>
    public static void Begin(ScriptStart start)
    {
        if (start.clock is { } at) Clock.Set(at);
        if (start.lang is { } lang) Platform.systemLanguage = lang;
        if (start.level != null || start.levelFile != null)
            GameApp.StartBoard(new BoardStart { levelNumber = start.level, levelFile = start.levelFile });
        else GameApp.Launch();
    }

    /// <summary>Writes the outcome: the failure's line, then the state as JSON or a one-line summary.</summary>
    public static void Report(ScriptResult result, Script script, bool json, TextWriter stdout, TextWriter stderr)
    {
        if (result.message != null) stderr.WriteLine(result.message);
        if (json) stdout.Write(result.state.ToJson(indented: false));
        else if (result.exitCode == ScriptResult.Passed) stdout.WriteLine(Summary(script, result));
    }

    /// <summary>The save of a data folder as a copy in memory; none when no folder is named.</summary>
    public static IPreferenceStore ReadSave(string? dataDir)
    {
        if (dataDir == null) return new MemoryPreferenceStore();
        if (!Directory.Exists(dataDir)) throw new IOException($"the data folder '{dataDir}' does not exist");
        return FilePreferenceStore.ReadCopy(Path.Combine(dataDir, "prefs.json"));
    }

    private static string Summary(Script script, ScriptResult result)
    {
        var s = result.state;
        var inv = CultureInfo.InvariantCulture;
        var board = s.board is { } b ? string.Create(inv, $", board {b.state}, level {b.level}, {b.moves} moves left, score {b.score}") : "";
        return string.Create(inv, $"{script.source}: passed, {result.stepsRun} commands in {s.time:0.##} s of game time; scene {s.scene ?? "none"}{board}");
    }
}
