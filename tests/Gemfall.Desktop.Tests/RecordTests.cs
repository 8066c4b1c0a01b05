/*
 * Records sessions in the real window and replays the written script without a display, expecting
 * the same final state. GemfallProcess runs the game as a separate process; EndOf reads the state
 * the recording notes at its end, and ReplayHeadless gets the replay's state as JSON to compare
 * with it. One session is played by the bot, the other by mouse and keyboard input on a virtual
 * screen. The last test covers recordings that are refused at the start.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Gemfall.Desktop.Tests;

/// <summary>`gemfall --record`: a session in the window written as a script that replays headless to the same game.</summary>
public sealed class RecordTests
{
    private static string RepoFile(string relative)
    {
        // Climbs from the test's output folder to the one holding Gemfall.slnx, so the tests find
        // repository files from any build folder below it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gemfall.slnx"))) return Path.Combine(d.FullName, relative);
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The recording's last comment: the game as the window left it.</summary>
    private static JsonNode EndOf(string recording)
    {
        var line = File.ReadAllLines(recording).Last(l => l.StartsWith("# at the end: ", StringComparison.Ordinal));
        return JsonNode.Parse(line["# at the end: ".Length..])!;
    }

    private static JsonNode ReplayHeadless(string recording)
    {
        // Only the recording is passed, no seed, level or data folder. On failure the message
        // includes the whole script, because the scratch folder is deleted after the test.
        var r = GemfallProcess.Run(["script", recording, "--json"], withDisplay: false);
        Assert.True(r.exitCode == 0, $"the replay failed ({r.exitCode}): {r.stderr}\n{File.ReadAllText(recording)}");
        return JsonNode.Parse(r.stdout)!;
    }

    [Fact]
    public void A_won_level_played_in_the_window_while_recording_replays_headless_to_the_same_win_and_score()
    {
        using var tmp = new TempFolder().SaveAtLevel();
        // The full board whose one move is a mega with a mega, to be won by that move.
        var level = JsonNode.Parse(File.ReadAllText(RepoFile("bench/levels/mega-mega.json")))!;
        // Three moves and a target of 10 keep the game short; the changes go to a copy in the
        // scratch folder, not to the repository's level.
        level["moves"] = 3;
        level["targetAmounts"] = new JsonArray(10);
        var levelFile = tmp.File("quick.json");
        File.WriteAllText(levelFile, level.ToJsonString());
        var script = tmp.File("play.script");
        // The bot plays, and the script goes on only once the level is won, so the recording's end
        // shows the Win state.
        File.WriteAllText(script, "autoplay on\nwait-until state Win 40\n");
        var recording = tmp.File("session.script");

        var r = GemfallProcess.Run(["--script", script, "--record", recording, "--level-file", levelFile, "--data-dir", tmp.path, "--seed", "4"], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");

        var text = File.ReadAllText(recording);
        // the bot's finger is written down as input; the bot itself is not part of the replay
        Assert.Contains("\npress ", text);
        Assert.Contains("\nrelease", text);
        Assert.DoesNotContain("autoplay", text);
        var live = EndOf(recording);
        Assert.Equal("Win", (string?)live["board"]!["state"]);
        Assert.True((int)live["board"]!["score"]! > 0);

        // Nothing but the file: the seed, the level, the save and the clock come from its start lines.
        var replay = ReplayHeadless(recording);
        // The texts are compared as a whole, so a difference in any value or in the order of the
        // properties fails the test.
        Assert.Equal(live.ToJsonString(), replay.ToJsonString());
    }

    [Fact]
    public void A_live_session_with_the_real_mouse_and_keyboard_replays_headless_to_the_same_screen()
    {
        using var screen = VirtualScreen.Start(1280, 1024);
        using var tmp = new TempFolder().SaveAtLevel();
        var recording = tmp.File("live.script");
        var sent = false;
        var r = GemfallProcess.Run(["--frames", "240", "--data-dir", tmp.path, "--record", recording, "--stats"], screen, line =>
        {
            // Input waits for the line saying that the first frame was shown; before that there
            // may be no window to find or to take the press.
            if (!line.StartsWith("first frame", StringComparison.Ordinal)) return;
            var w = screen.Windows().Single();
            // A press held across frames, then Escape: the Menu asks before quitting.
            screen.MovePointer(w.x + w.width / 2, w.y + w.height / 3);
            screen.LeftButton(true);
            // The pauses spread press, move and release over several frames; sent at once, they
            // could fall into a single frame and leave no drag to record.
            Thread.Sleep(150);
            screen.MovePointer(w.x + w.width / 2, w.y + w.height / 3 + 40);
            Thread.Sleep(150);
            screen.LeftButton(false);
            Thread.Sleep(150);
            screen.TapKey("Escape");
            sent = true;
        });
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        // Without this, a run that never printed the awaited line would go unnoticed here, as
        // nothing would have been sent.
        Assert.True(sent);

        var text = File.ReadAllText(recording);
        foreach (var line in new[] { "\npress ", "\nmove ", "\nrelease", "\nkey Escape", "\nexpect scene Menu" })
            Assert.Contains(line, text);
        var live = EndOf(recording);
        // A popup must be open at the end, which shows that Escape had its effect; otherwise two
        // plain Menu screens could agree without proving it.
        Assert.NotEmpty(live["popups"]!.AsArray());
        Assert.Equal(live.ToJsonString(), ReplayHeadless(recording).ToJsonString());
    }

    public static TheoryData<string[], string> BadRecordings => new()
    {
        { ["--record", ""], "--record needs a file name" },
        { ["--record", "/nonexistent-folder/x.script"], "the folder /nonexistent-folder does not exist" },
        { ["--record", "x.script", "--art-sheet"], "--record cannot be used with --art-sheet" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_recording_that_cannot_be_made_is_refused_before_the_window_opens(string[] args, string expected)
    {
        using var tmp = new TempFolder();
        // The process works in the scratch folder, so a relative name such as x.script would be
        // created there and be found by the last check.
        var r = GemfallProcess.Run([.. args, "--data-dir", tmp.path], withDisplay: true, workingDirectory: tmp.path);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(expected, r.stderr);
        Assert.Empty(Directory.GetFiles(tmp.path, "*.script"));
    }
}
