namespace Gemfall.Desktop.Tests;

/// <summary>What the user sees when the command line or a named file is wrong: one line, exit code 2, no window needed.</summary>
public class CommandLineTests
{
    public static TheoryData<string[], string> BadInvocations => new()
    {
        { ["--level", "abc"], "--level expects a whole number" },
        { ["--level", "0"], "--level must be between 1" },
        { ["--frames", "-3"], "--frames must be between 1" },
        { ["--width", "50"], "--width must be between 100" },
        { ["--bogus"], "--bogus" },
        { ["--resize", "big"], "--resize expects a size" },
        { ["play", "--seed", "x"], "--seed expects a whole number" },
        { ["--level", "2", "--level-file", "{good}"], "cannot be used together" },
        { ["--level-file", "{missing}"], "missing.json: cannot be read" },
        { ["--level-file", "{broken}"], "broken.json: invalid JSON" },
        { ["--level-file", "{short}"], "short.json:" },
        { ["--screenshot", "{nofolder}/shot.png"], "does not exist" },
        { ["--icon", "{nofolder}/icon.png"], "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadInvocations))]
    public void BadArgumentsAndFilesGiveOneLineAndExitCodeTwo(string[] args, string expected)
    {
        using var tmp = new TempFolder();
        var r = GemfallProcess.Run(Fill(args, tmp).Append("--data-dir").Append(tmp.path), withDisplay: false);
        Assert.Equal(2, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{r.stderr}");
        Assert.StartsWith("gemfall: ", lines[0]);
        Assert.Contains(expected, lines[0]);
    }

    [Fact]
    public void WithoutADisplayItSaysWhatToDoInstead()
    {
        using var tmp = new TempFolder();
        var r = GemfallProcess.Run(["--level", "1", "--data-dir", tmp.path], withDisplay: false);
        Assert.Equal(2, r.exitCode);
        Assert.Equal("gemfall: no display found", r.stderr.Trim().Split(';')[0]);
        Assert.Contains("gemfall validate", r.stderr);
    }

    [Fact]
    public void AnUnreadableSaveIsKeptAsideWithAWarningAndTheGameGoesOn()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("prefs.json"), "{ not json");
        var r = GemfallProcess.Run(["--level", "1", "--data-dir", tmp.path], withDisplay: false);
        // it gets as far as looking for a display, with the old save moved aside and named
        Assert.Equal(2, r.exitCode);
        Assert.Contains("could not be read", r.stderr);
        Assert.Contains("no display found", r.stderr);
        Assert.Single(Directory.GetFiles(tmp.path, "prefs.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(Directory.GetFiles(tmp.path, "prefs.json.unreadable-*")[0]));
    }

    [Fact]
    public void ValidateReportsEachFileAndFailsOnABrokenOne()
    {
        using var tmp = new TempFolder();
        var good = Fill(["{good}"], tmp)[0];
        var broken = Fill(["{broken}"], tmp)[0];
        var ok = GemfallProcess.Run(["validate", good], withDisplay: false);
        Assert.True(ok.exitCode == 0, ok.stdout + ok.stderr);
        Assert.Contains("OK", ok.stdout);

        var bad = GemfallProcess.Run(["validate", good, broken], withDisplay: false);
        Assert.NotEqual(0, bad.exitCode);
        Assert.Contains("broken.json", bad.stdout + bad.stderr);
        Assert.DoesNotContain("   at ", bad.stdout + bad.stderr);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = GemfallProcess.Run(["--help"], withDisplay: false);
        Assert.Equal(0, r.exitCode);
        foreach (var option in new[] { "--level", "--level-file", "--seed", "--data-dir", "--screenshot", "--frames", "--width", "--height", "--art-sheet", "validate" })
            Assert.Contains(option, r.stdout);
    }

    /// <summary>Replaces {good}, {broken}, {short}, {missing} and {nofolder} by paths in the scratch folder.</summary>
    private static string[] Fill(string[] args, TempFolder tmp)
    {
        var good = tmp.File("good.json");
        File.WriteAllText(good, GoodLevel());
        File.WriteAllText(tmp.File("broken.json"), "{ \"cells\": [0, 0,");
        File.WriteAllText(tmp.File("short.json"), "{ \"cells\": [0, 0, 0] }");
        return args.Select(a => a
            .Replace("{good}", good)
            .Replace("{broken}", tmp.File("broken.json"))
            .Replace("{short}", tmp.File("short.json"))
            .Replace("{missing}", tmp.File("missing.json"))
            .Replace("{nofolder}", tmp.File("no-such-folder"))).ToArray();
    }

    /// <summary>A shipped level: a valid file by construction.</summary>
    private static string GoodLevel()
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        return File.ReadAllText(Directory.GetFiles(levels, "*.json").Order().First());
    }
}
