using System.Text.Json;

namespace Gemfall.Desktop.Tests;

/// <summary>
/// Plays one of the window scripts kept beside the tests (Scripts/NAME.script) in the real window, as
/// tools/screenshots.sh plays them for the docs: 540 by 960, seed 1, the clock at a fixed Monday morning,
/// frames unpaced. NAME.prefs.json, when there is one, is the save it starts from, and
/// NAME.remote-config.json the remote configuration. Its screenshots and dumps land in a folder of its own.
/// </summary>
public sealed class WindowScript : IDisposable
{
    public const string Clock = "2025-06-02T09:00";

    private readonly TempFolder folder = new();
    public string name { get; }
    public GemfallProcess.Result result { get; private set; } = null!;
    /// <summary>Where the script's relative file names point.</summary>
    public string output { get; }

    private WindowScript(string name)
    {
        this.name = name;
        output = folder.File("out");
        Directory.CreateDirectory(output);
    }

    public static string ScriptsFolder => Path.Combine(AppContext.BaseDirectory, "Scripts");

    /// <summary>Plays the script; <paramref name="editorServer"/> runs it in the level editor on that server instead of the game.</summary>
    public static WindowScript Play(string name, string? editorServer = null)
    {
        var s = new WindowScript(name);
        var data = s.folder.File("data");
        Directory.CreateDirectory(data);
        string Beside(string suffix) => Path.Combine(ScriptsFolder, name + suffix);
        if (System.IO.File.Exists(Beside(".prefs.json"))) System.IO.File.Copy(Beside(".prefs.json"), Path.Combine(data, "prefs.json"));
        var args = new List<string>();
        if (editorServer != null) args.AddRange(["editor", "--server", editorServer]);
        args.AddRange(["--script", Beside(".script"), "--fast", "--clock", Clock, "--width", "540", "--height", "960"]);
        if (editorServer == null) args.AddRange(["--seed", "1", "--data-dir", data]);
        if (System.IO.File.Exists(Beside(".remote-config.json"))) args.AddRange(["--remote-config", Beside(".remote-config.json")]);
        // Unpaced frames keep a core busy; the software renderer's own threads would take every other one
        // from the window tests that run beside these and time their frames.
        var environment = new Dictionary<string, string> { ["LP_NUM_THREADS"] = "6" };
        s.result = GemfallProcess.Run(args, withDisplay: true, TimeSpan.FromSeconds(240), workingDirectory: s.output, environment: environment);
        return s;
    }

    /// <summary>The script passed: exit code 0 and its summary line.</summary>
    public void AssertPassed()
    {
        Assert.True(result.exitCode == 0, $"{name}.script exit code {result.exitCode}: {result.stderr}\n{result.stdout}");
        Assert.Contains($"{name}.script: passed", result.stdout);
    }

    public string File(string file) => Path.Combine(output, file);

    /// <summary>A state the script wrote with `dump`.</summary>
    public JsonElement Dump(string file)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File(file)));
        return doc.RootElement.Clone();
    }

    public IEnumerable<string> Screenshots => Directory.GetFiles(output, "*.png").Select(Path.GetFileName).Order()!;

    public void Dispose() => folder.Dispose();
}
