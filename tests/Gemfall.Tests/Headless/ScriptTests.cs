/*
 * Checks the script runner from the text of a script to its exit code, messages and state dump.
 * Most tests write a script into a temporary folder and run it through ScriptSession.RunHeadless,
 * as a command line would, and then read the captured output. Exit code 2 means that the script or
 * save could not be used and nothing ran, 1 that a line failed while running, and 0 that it
 * passed. The popup tests use ScriptRunner directly, because they need a board prepared in code.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gemfall.Board;
using Gemfall.Headless;
using Gemfall.Headless.Scripts;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;
using Path = System.IO.Path;

namespace Gemfall.Tests.Headless;

public sealed class ScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder of its own and
    /// Dispose removes it afterwards, even when the test fails.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-script-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Replaces {dir} with the temporary folder. Theory data is static and cannot know the folder,
    /// so it uses this placeholder.
    /// </summary>
    private string Write(string text, string name = "play.script")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text.Replace("{dir}", dir));
        return path;
    }

    /// <summary>
    /// Standard output and error are caught apart, because the tests also check that a refused or
    /// failed script leaves standard output empty. Without a data folder the game starts as a fresh
    /// install.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(string file, string? dataDir = null, bool json = false, int seed = 1)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ScriptSession.RunHeadless(file, dataDir, seed, json, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string OneLine(string stderr)
    {
        // Blank lines are dropped before counting. A second line, such as a stack trace after the
        // message, fails the test and shows the whole text.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{stderr}");
        return lines[0];
    }

    /// <summary>A save on level 3 with records unlike a new player's, so the dump can be told from a fresh start.</summary>
    // A player on level 1 whose board tutorials are switched off, so the first board is the plain one.
    private string SaveWithoutTutorials()
    {
        // Only the tutorial setting is stored. There is no player record, so the game still treats
        // the player as new and starts on level 1.
        var save = Path.Combine(dir, "notuto");
        Directory.CreateDirectory(save);
        var prefs = new { ints = new Dictionary<string, int>(), texts = new Dictionary<string, string> { ["tuto_abtest"] = "0/0/0/0/0" } };
        File.WriteAllText(Path.Combine(save, "prefs.json"), JsonSerializer.Serialize(prefs));
        return save;
    }

    private string SaveOnLevelThree()
    {
        // The player record is JSON stored as text inside the JSON of prefs.json. Boosters and
        // bonuses carry six different amounts, so two swapped fields would show in the dump.
        var save = Path.Combine(dir, "save");
        Directory.CreateDirectory(save);
        var player = "{\"level\":3,\"coins\":500,\"bonus1\":1,\"bonus2\":2,\"bonus3\":3,\"booster1\":4,\"booster2\":5,\"booster3\":6,\"hatTrick\":2}";
        var prefs = new { ints = new Dictionary<string, int>(), texts = new Dictionary<string, string> { ["playerdata"] = player, ["starshistory"] = "{\"stars\":[3,2]}", ["tuto_abtest"] = "0/0/0/0/0" } };
        File.WriteAllText(Path.Combine(save, "prefs.json"), JsonSerializer.Serialize(prefs));
        return save;
    }

    /// <summary>
    /// Each row pairs a line with a part of its message. Cells count from 0, so column 9 lies
    /// beyond the last column, 8. The start line in the last row is well formed and is wrong only
    /// because the test puts a command before it.
    /// </summary>
    public static TheoryData<string, string> MalformedLines => new()
    {
        { "jump 3", "unknown command \"jump\"" },
        { "wait soon", "wait must be a number" },
        { "wait -1", "from 0 to 3600 seconds" },
        { "wait-until board Play", "waits for scene, popup, state or text, not \"board\"" },
        { "wait-until text", "wait-until text needs the TEXT to wait for" },
        { "wait-until text \"Moves\" soon", "wait-until's time limit must be a number" },
        { "wait-until state Sleeping", "unknown board state \"Sleeping\" (states: TargetPopup, Play," },
        { "wait-until state Play 0", "time limit must be more than 0" },
        { "tap", "tap needs one NODE" },
        { "tap Pause Button", "tap needs one NODE, not 2 words" },
        { "tap-at 0.5 1.5", "fraction of the screen from 0 to 1, not 1.5" },
        { "drag 9,0 Up", "the cell 9,0 is off the board" },
        { "drag 3 Up", "\"3\" is not a board cell" },
        { "drag 3,4 North", "the direction must be Up, Down, Left or Right, not \"North\"" },
        { "key Space", "unknown key \"Space\" (keys: Backspace," },
        { "wheel 0", "wheel's N must be a number of notches" },
        { "autoplay maybe", "autoplay takes on or off" },
        { "expect colour red", "expect looks at scene, popup, state or text, not \"colour\"" },
        { "expect text \"Resume", "not closed" },
        { "expect scene Nowhere", "there is no scene named \"Nowhere\"" },
        { "dump {dir}/missing/state.json", "the folder" },
        { "press 0.5", "press needs X Y, fractions of the screen" },
        { "move 0.5 -0.1", "move's Y is a fraction of the screen from 0 to 1, not -0.1" },
        { "release 0.5", "release takes no argument, or X Y" },
        { "start seed 3", "start lines must come before every other command" },
    };

    [Theory]
    [MemberData(nameof(MalformedLines))]
    public void A_malformed_line_is_named_with_exit_code_two_before_anything_runs(string line, string expected)
    {
        var ran = Path.Combine(dir, "ran.json");
        var file = Write($"dump {ran}\n# the next line is wrong\n{line}\nwait 1\n");
        var (code, stdout, stderr) = Run(file);
        Assert.Equal(ScriptResult.Malformed, code);
        var message = OneLine(stderr);
        Assert.StartsWith($"{file}:3: ", message);
        // The expected text may hold the folder placeholder as well, so it gets the same
        // replacement as the script.
        Assert.Contains(expected.Replace("{dir}", dir), message);
        Assert.Equal("", stdout);
        // The whole script has to be parsed before its first command runs; a runner that parsed
        // line by line would have written this file.
        Assert.False(File.Exists(ran), "the first line ran although the script is malformed");
    }

    [Fact]
    public void A_missing_script_a_missing_data_folder_and_an_unreadable_save_are_named_and_nothing_is_touched()
    {
        var (code, _, stderr) = Run(Path.Combine(dir, "none.script"));
        Assert.Equal(2, code);
        Assert.Contains("none.script: cannot be read", OneLine(stderr));

        // This script is valid and serves both remaining cases, so the refusal can only come from
        // the data folder.
        var file = Write("wait 1\n");
        (code, _, stderr) = Run(file, dataDir: Path.Combine(dir, "nowhere"));
        Assert.Equal(2, code);
        Assert.Contains("does not exist", OneLine(stderr));

        var save = Path.Combine(dir, "broken");
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "prefs.json"), "{ not json");
        (code, _, stderr) = Run(file, dataDir: save);
        Assert.Equal(2, code);
        Assert.Contains("cannot be read", OneLine(stderr));
        // unlike the game's own start, a script never moves the player's save aside
        Assert.Equal(["prefs.json"], Directory.GetFiles(save).Select(Path.GetFileName));
        // The unreadable save must keep its content as well as its name, so that the player can
        // still recover it.
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(save, "prefs.json")));
    }

    /// <summary>
    /// Each row holds a script, the number of the failing line counted within it, and the beginning
    /// of the expected message.
    /// </summary>
    public static TheoryData<string, int, string> FailedLines => new()
    {
        { "expect scene Board\nexpect state Swap", 2, "expected state Swap, but the board is in state Play" },
        { "expect text \"Level 9\"", 1, "expected text \"Level 9\", but the visible texts are \"Level 1\", \"Moves\", \"20\"" },
        { "expect popup PausePopup", 1, "expected popup PausePopup, but no popup is open" },
        // The first level's tutorial hides the pause button: no button is left to list.
        { "wait 0.5\ntap PlayButton", 2, "no visible node named \"PlayButton\" takes taps; no button is visible" },
        { "tap-text Resume", 1, "no visible button reads \"Resume\"; no button is visible" },
        { "wait-until state Win 1.5", 1, "timed out after 1.5 s waiting for state Win; the board is in state Play" },
        // a text without quotes is the whole rest of the line, its last word too
        { "wait-until text Level 1\nwait-until text \"Level 9\" 1.5", 2, "timed out after 1.5 s waiting for text \"Level 9\"; the visible texts are \"Level 1\"" },
    };

    [Theory]
    [MemberData(nameof(FailedLines))]
    public void A_failed_line_stops_the_run_with_what_was_there_instead_and_exit_code_one(string script, int line, string expected)
    {
        // This dump is the last command of the script, after the failing line, so its file exists
        // only if the run went on.
        var after = Path.Combine(dir, "after.json");
        // A fresh install reaches the board of level 1 through "FirstOpen".
        var file = Write($"wait-until scene Board 6\n{script}\ndump {after}\n");
        line += 1;
        var (code, stdout, stderr) = Run(file);
        Assert.Equal(ScriptResult.Failed, code);
        // Only the beginning is compared, since some messages go on to list what else was visible.
        // A message shorter than expected makes the range throw, which fails the test too.
        Assert.Equal($"{file}:{line}: {expected}", OneLine(stderr)[..($"{file}:{line}: ".Length + expected.Length)]);
        Assert.Equal("", stdout);
        Assert.False(File.Exists(after), "the run went on past the failed line");
    }

    [Fact]
    public void Three_real_swaps_of_a_shipped_level_play_from_the_save_and_leave_it_as_it_was()
    {
        var save = SaveOnLevelThree();
        // The raw bytes are kept, so that even a rewrite with the same values in another layout
        // would be noticed at the end.
        var before = File.ReadAllBytes(Path.Combine(save, "prefs.json"));
        var dump = Path.Combine(dir, "after.json");
        // the swaps are the hints of level 3 with seed 1; each turn ends back in Play
        var file = Write($"""
            expect scene Menu
            tap MenuPlayButton
            wait-until popup PlayPopup
            expect text "Level 3"
            wait 0.6
            tap PlayPopupPlay
            wait-until state Play
            expect text "Level 3"
            expect text "22"
            drag 8,4 Left
            wait-until state Play
            expect text "21"   # the moves counter
            drag 7,8 Down
            wait-until state Play
            drag 7,8 Down
            wait-until state Play 20
            dump {dump}
            """);
        var (code, stdout, stderr) = Run(file, dataDir: save, json: true);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stderr);
        // With JSON output the state is printed as a single line, so a caller can read it without
        // looking for its end.
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        using var printed = JsonDocument.Parse(stdout);
        using var dumped = JsonDocument.Parse(File.ReadAllText(dump));
        // The printed state and the dumped one go through the same checks, as they describe the
        // same moment in two places.
        foreach (var root in new[] { printed.RootElement, dumped.RootElement })
        {
            // The order of the names is compared too, so adding or moving a top-level field means
            // changing this list.
            Assert.Equal(["frame", "time", "scene", "popups", "board", "player", "buttons"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal("Board", root.GetProperty("scene").GetString());
            Assert.Empty(root.GetProperty("popups").EnumerateArray());
            var board = root.GetProperty("board");
            // The level starts with 22 moves and three swaps leave 19. A swap that was turned back
            // would leave a higher number.
            Assert.Equal(("Play", 3, 19), (board.GetProperty("state").GetString(), board.GetProperty("level").GetInt32(), board.GetProperty("moves").GetInt32()));
            Assert.True(board.GetProperty("score").GetInt32() > 0, "three matches scored nothing");
            var player = root.GetProperty("player");
            // The coins and the streak are still those of the save, since the level has been
            // neither won nor lost.
            Assert.Equal((3, 500, 2), (player.GetProperty("level").GetInt32(), player.GetProperty("coins").GetInt32(), player.GetProperty("streak").GetInt32()));
            Assert.Equal([4, 5, 6], player.GetProperty("boosters").EnumerateArray().Select(e => e.GetInt32()));
            Assert.Equal([1, 2, 3], player.GetProperty("bonuses").EnumerateArray().Select(e => e.GetInt32()));
            Assert.Equal([3, 2], player.GetProperty("stars").EnumerateArray().Select(e => e.GetInt32()));
            // the pause button and the three bonuses, each labelled with its stock
            Assert.Equal(["PauseButton II", "Bonus1 1", "Bonus2 2", "Bonus3 3"],
                root.GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("node").GetString() + " " + b.GetProperty("label").GetString()));
        }
        // The dump is the last command, so no frame may run between it and the final state.
        Assert.Equal(printed.RootElement.GetProperty("frame").GetInt32(), dumped.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(save, "prefs.json")));
    }

    [Fact]
    public void The_same_script_and_seed_end_in_the_same_state()
    {
        // The bot is switched off after six seconds, but its last turn may still be playing.
        // Waiting for Play ends both runs on a settled board.
        var file = Write("autoplay on\nwait 6\nautoplay off\nwait-until state Play\n");
        var first = Run(file, json: true, seed: 7);
        var second = Run(file, json: true, seed: 7);
        Assert.True(first.code == 0, first.stderr);
        Assert.Equal(first.stdout, second.stdout);
        using var doc = JsonDocument.Parse(first.stdout);
        // The first level starts with 20 moves. A lower count proves that the bot played; two idle
        // games would be equal for any seed.
        Assert.True(doc.RootElement.GetProperty("board").GetProperty("moves").GetInt32() < 20, "the bot made no move in six seconds");
    }

    [Fact]
    public void Taps_by_name_by_label_and_by_screen_fraction_and_keys_go_through_the_real_input_path()
    {
        // where the pause button sits on the default screen, as a fraction from the top left
        var probe = new HeadlessHost();
        // StartBoard has no host parameter, so it works on the game that is current, here the
        // probe's.
        GameApp.StartBoard(new BoardStart());
        var centre = ScreenQuery.Centre(probe.FindNode("PauseButton")!);
        // The invariant culture keeps the decimal point, since a comma would not parse as a number
        // in the script. Four decimals are off by at most 0.05 pixels on a screen of 540x960.
        var fx = (centre.X / 540).ToString("0.####", CultureInfo.InvariantCulture);
        // The game measures Y from the bottom and the script from the top: a centre at 864 of 960
        // becomes 0.1.
        var fy = (1 - centre.Y / 960).ToString("0.####", CultureInfo.InvariantCulture);

        var paused = Path.Combine(dir, "paused.json");
        // The game is paused three times, each by another route: the button's name, the Escape key
        // and a screen position. It is resumed once by a button's label and once by the key in
        // lower case, so key names must ignore case.
        var file = Write($"""
            wait-until scene Board 6
            wait-until state Play 6
            tap PauseButton
            wait 0.6
            expect state Pause
            expect text Paused
            dump {paused}
            tap-text Resume
            expect state Play
            key Escape
            wait 0.1
            expect state Pause
            key escape
            expect state Play
            tap-at {fx} {fy}
            wait 0.1
            expect state Pause
            """);
        // The save is needed because the tutorial of the first level hides the pause button that
        // the script taps.
        var (code, stdout, stderr) = Run(file, dataDir: SaveWithoutTutorials());
        Assert.True(code == 0, stderr);
        // Without JSON output a summary is printed. It counts all 17 commands, waits and
        // expectations included, and no swap was made, so 20 moves are left.
        Assert.StartsWith($"{file}: passed, 17 commands in ", stdout);
        Assert.Contains("board Pause, level 1, 20 moves left", stdout);

        // every button on the screen has a name of its own to be tapped by
        using var doc = JsonDocument.Parse(File.ReadAllText(paused));
        var buttons = doc.RootElement.GetProperty("buttons").EnumerateArray()
            .Select(b => (b.GetProperty("node").GetString()!, b.GetProperty("label").GetString()!)).ToList();
        // Names, labels and order are all compared, and the pause button is listed although the
        // popup is open. A new button in the popup has to be added here.
        Assert.Equal([("PauseButton", "II"), ("PauseMusic", "Music On"), ("PauseSound", "Sound On"), ("ResumeButton", "Resume"), ("PauseMenu", "Menu"), ("PauseClose", "")], buttons);
    }

    // Popups over the whole screen (their background takes every tap), each with a button reading Close.
    private sealed class FirstPopup : Popup { protected override void Build() => Button("FirstPopupClose", "Close", Vector2.Zero, onClick: Close); }
    /// <summary>
    /// Its label is the same as that of the first popup, so a tap by text has to choose by what
    /// lies on top.
    /// </summary>
    private sealed class SecondPopup : Popup { protected override void Build() => Button("SecondPopupClose", "Close", Vector2.Zero, onClick: Close); }

    private static void Open<T>(GameManager gm) where T : Popup, new() => Popup.Open<T>(gm.popupLayer);

    /// <summary>
    /// Opens SecondPopup last, so that it lies over FirstPopup, and both are open before the script
    /// starts. The runner's result is returned as it is, which lets a test read the message, the
    /// count of steps and the final state without parsing output.
    /// </summary>
    private ScriptResult RunOnPopups(string text)
    {
        var host = new HeadlessHost();
        // The first level's board tutorial would cover these popups: this board plays without it.
        Gemfall.Data.StaticData.SetTuto("0/0/0/0/0");
        GameApp.StartBoard(new BoardStart());
        Open<FirstPopup>(host.Board);
        Open<SecondPopup>(host.Board);
        return new ScriptRunner(ScriptParser.Parse(text.Replace("{dir}", dir), "popups.script"), host).Run();
    }

    [Fact]
    public void Popups_are_listed_topmost_first_and_a_tap_reaches_only_the_top_one()
    {
        var result = RunOnPopups("""
            expect popup FirstPopup
            expect popup SecondPopup
            dump {dir}/popups.json
            tap-text Close
            wait 0.1
            expect popup FirstPopup
            expect popup SecondPopup
            """);
        Assert.Equal(ScriptResult.Failed, result.exitCode);
        Assert.Equal("popups.script:7: expected popup SecondPopup, but the open popups are FirstPopup (topmost first)", result.message);
        // Six commands were completed; the failing seventh is not counted.
        Assert.Equal(6, result.stepsRun);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "popups.json")));
        Assert.Equal(["SecondPopup", "FirstPopup"], doc.RootElement.GetProperty("popups").EnumerateArray().Select(p => p.GetString()));
        // A failed run still returns the state in which it stopped, here with one popup left.
        Assert.Equal(["FirstPopup"], result.state.popups);

        // The same setup is built again on a new host, so both popups are open once more. The
        // pause button exists this time, and the message must name what covers it and not claim
        // that there is no such node.
        result = RunOnPopups("tap PauseButton\n");
        Assert.Equal("popups.script:1: PauseButton is covered by SecondPopup at its centre", result.message);
        Assert.Equal(ScriptResult.Failed, result.exitCode);
    }
}
