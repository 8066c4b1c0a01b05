using System.Text.Json;

namespace Gemfall.Desktop.Tests;

/// <summary>`gemfall script` headless and `gemfall --script` in the real window, run as a user runs them.</summary>
public class ScriptCommandTests
{
    public static TheoryData<string, int, string> Outcomes => new()
    {
        { "wait-until state Play\nexpect scene Board\n", 0, "" },
        { "wait-until scene Board 6\n\nexpect state Win\n", 1, "bad.script:3: expected state Win, but the board is in state" },
        { "wait 0.2\nwiat 1\n", 2, "bad.script:2: unknown command \"wiat\"" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_headless_runner_gives_the_exit_code_and_names_the_failed_line(string script, int exitCode, string message)
    {
        using var tmp = new TempFolder();
        var file = tmp.File("bad.script");
        File.WriteAllText(file, script);
        var r = GemfallProcess.Run(["script", file, "--json", "--seed", "3"], withDisplay: false);
        Assert.True(r.exitCode == exitCode, $"exit code {r.exitCode}: {r.stderr}");
        if (exitCode == 0) Assert.Equal("", r.stderr);
        else
        {
            Assert.DoesNotContain('\n', r.stderr.Trim());
            Assert.StartsWith($"{file[..^"bad.script".Length]}{message}", r.stderr);
        }
        // the state is printed whenever the script ran, so a failed run still shows what the game showed
        if (exitCode == 2) Assert.Equal("", r.stdout);
        else
        {
            using var doc = JsonDocument.Parse(r.stdout);
            Assert.Equal("Board", doc.RootElement.GetProperty("scene").GetString());
        }
    }

    [Fact]
    public void The_window_runner_plays_a_script_and_saves_its_screenshot()
    {
        using var tmp = new TempFolder().WithConsent();
        var saved = File.ReadAllText(tmp.File("prefs.json"));
        var png = tmp.File("paused.png");
        var script = tmp.File("window.script");
        File.WriteAllText(script, $"""
            wait-until state Play
            tap PauseButton
            wait 0.2
            expect state Pause
            screenshot "{png}"
            tap-text Resume
            expect state Play
            """);
        var r = GemfallProcess.Run(["--script", script, "--seed", "1", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        Assert.Contains("window.script: passed, 7 commands", r.stdout);

        var image = PngImage.Read(png);
        Assert.Equal((540, 960), (image.width, image.height));
        var (colours, _) = Look(image, 0.05f, 0.3f, 0.95f, 0.7f);
        Assert.True(colours > 300, $"only {colours} distinct colours on the board: the screenshot is blank");
        // the pause panel sits over the middle of the board: a light area where pieces would be
        var (_, luma) = Look(image, 0.2f, 0.41f, 0.3f, 0.43f);
        Assert.True(luma > 200, $"no light pause panel left of its title (mean luma {luma:F0})");
        // the script played on a copy of the save: the save in the data folder is as it was
        Assert.Equal(["prefs.json"], Directory.GetFiles(tmp.path, "prefs.json*").Select(Path.GetFileName));
        Assert.Equal(saved, File.ReadAllText(tmp.File("prefs.json")));
    }

    [Fact]
    public void The_window_runner_refuses_a_malformed_script_before_it_opens_a_window()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("bad.script");
        File.WriteAllText(script, "tap\n");
        // no display: a malformed script is reported before the window is looked for
        var r = GemfallProcess.Run(["--script", script, "--data-dir", tmp.path], withDisplay: false);
        Assert.Equal(2, r.exitCode);
        Assert.Equal($"{script}:1: tap needs one NODE", r.stderr.Trim());
    }

    /// <summary>Distinct colours and mean luma of a region given in fractions of the image.</summary>
    private static (int colours, double luma) Look(PngImage image, float x0, float y0, float x1, float y1)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        double sum = 0;
        var n = 0;
        for (var y = (int)(y0 * image.height); y < (int)(y1 * image.height); y++)
        for (var x = (int)(x0 * image.width); x < (int)(x1 * image.width); x++)
        {
            var (r, g, b, _) = image[x, y];
            colours.Add((r, g, b));
            sum += 0.299 * r + 0.587 * g + 0.114 * b;
            n++;
        }
        return (colours.Count, sum / n);
    }
}
