/*
 * Checks how the program ends when something goes wrong and what its tools report to a calling
 * script. The crash tests run GemfallCli and CrashReport in this process, where a failing writer
 * can be passed in. The tool tests start real processes and look at exit code, standard output and
 * standard error. Across them the codes are 0 for success, 1 for an unexpected failure or a broken
 * board, and 2 for bad input. FirstMove and ShippedLevel supply the replay with a level and a move
 * that is possible on it.
 */
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Desktop.Cli;
using Gemfall.Headless;

namespace Gemfall.Desktop.Tests;

/// <summary>
/// The nets under the game: an unexpected failure leaves its details in crash.log, and the headless
/// tools answer as commands, with their exit codes and output shapes. The replay is also played in
/// this process, on the static engine, so these tests run with the others that use it.
/// </summary>
[Collection(Native.NativeCollection.Name)]
public class SafetyNetTests
{
    /// <summary>Standard error gone away under the game (a closed pipe): its first write fails.</summary>
    private sealed class BrokenOnceWriter : StringWriter
    {
        private bool broken;

        public override void WriteLine(string? value)
        {
            // Only the first line fails and is lost; later ones are kept, so the test can still
            // read the message about the failure itself.
            if (!broken)
            {
                broken = true;
                throw new IOException("Broken pipe");
            }
            base.WriteLine(value);
        }
    }

    [Fact]
    public void An_unexpected_failure_is_one_line_with_the_details_in_crash_log_and_the_save_is_kept()
    {
        using var tmp = new TempFolder();
        // Broken JSON makes the game report the save on standard error, and that report is the
        // write that fails.
        File.WriteAllText(tmp.File("prefs.json"), "{ not json");
        var error = new BrokenOnceWriter();

        // The unreadable save is reported on standard error, whose failure nothing expects.
        var code = GemfallCli.Run(["--level", "1", "--data-dir", tmp.path], new StringWriter(), error);

        Assert.Equal(1, code);
        var log = tmp.File("crash.log");
        // The whole of standard error is compared, so the message must be the only line. The
        // exception's type and stack trace belong in the log alone.
        Assert.Equal($"gemfall: unexpected error: Broken pipe (details in {log})", error.ToString().Trim());
        var report = File.ReadAllText(log);
        Assert.Contains("System.IO.IOException: Broken pipe", report);
        Assert.Contains("at Gemfall.Desktop.Cli.PlayCommand.Run", report);
        // The unreadable save is set aside under a new name with its content unchanged, so the
        // player's data can still be recovered after the crash.
        var kept = Assert.Single(Directory.GetFiles(tmp.path, "prefs.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(kept));
    }

    [Fact]
    public void A_crash_report_is_appended_to_and_a_folder_that_cannot_take_it_costs_nothing()
    {
        using var tmp = new TempFolder();
        // Write returns the ending for the error message, with its leading space, so a caller can
        // append it directly. It is the empty string when no report could be written.
        Assert.Equal($" (details in {tmp.File("crash.log")})", CrashReport.Write(tmp.path, new InvalidOperationException("first")));
        CrashReport.Write(tmp.path, new InvalidOperationException("second"));
        // A blank line closes each report, so two entries show that the second was added behind
        // the first and did not replace it.
        var entries = File.ReadAllText(tmp.File("crash.log")).Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, entries.Length);
        Assert.Contains("System.InvalidOperationException: first", entries[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z gemfall", entries[1]);

        // A file stands where the folder should be, so the report cannot be written there; Write
        // must return quietly, not throw a second error over the first.
        File.WriteAllText(tmp.File("a-file"), "");
        Assert.Equal("", CrashReport.Write(tmp.File("a-file"), new InvalidOperationException("nowhere")));
    }

    /// <summary>
    /// n starts at 1 and counts places in the sorted list of paths, which need not match the
    /// numbers in the file names.
    /// </summary>
    private static string ShippedLevel(int n = 1) =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.json").Order().ElementAt(n - 1);

    /// <summary>The first possible move of the level as the replay opens it with this seed.</summary>
    private static string FirstMove(string file, int seed)
    {
        var host = new HeadlessHost(seed);
        // The tutorials and the popup before the level are switched off so that the board reaches
        // Play without input. These flags are static and stay off after the call.
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        var gm = host.LoadLevel(LevelFile.Read(file));
        Assert.True(host.RunUntil(() => gm._State == Board.GameManager.GameState.Play, 30 * 60));
        // The search has to come first, as it fills the hint cells and directions read below. The
        // result has the form --swap takes, such as 3,4,Up.
        Assert.True(gm.FindPossibleMoves(false));
        return $"{gm.hintCells[0].x},{gm.hintCells[0].y},{gm.hintDirections[0]}";
    }

    [Fact]
    public void Replay_as_a_command_prints_what_the_library_plays_and_exits_zero()
    {
        var file = ShippedLevel();
        var move = FirstMove(file, 3);
        var expected = new StringWriter();
        // The library's run in this process provides the expected text, and the command must print
        // exactly the same for the same file, seed and swap.
        Assert.Equal(0, Replay.Run(file, 3, [Replay.ParseSwap(move)], json: true, expected, new StringWriter()));

        var r = GemfallProcess.Run(["replay", "--level-file", file, "--seed", "3", "--swap", move, "--json"], withDisplay: false);

        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("", r.stderr);
        Assert.Equal(expected.ToString(), r.stdout);
        using var doc = JsonDocument.Parse(r.stdout);
        // The names are compared in order, so adding, renaming or moving a property of the output
        // means changing this list too.
        Assert.Equal(new[] { "state", "moves", "score", "finaleScore", "stars", "targets", "swaps", "cells" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("stood", doc.RootElement.GetProperty("swaps")[0].GetProperty("result").GetString());
        // One swap that stood costs one move: a level with 20 moves must report 19.
        Assert.Equal(LevelFile.Read(file).moves - 1, doc.RootElement.GetProperty("moves").GetInt32());
    }

    [Fact]
    public void Simulate_as_a_command_exits_one_on_a_broken_board_and_names_the_replay_that_plays_it_again()
    {
        // The fault option breaks the board on purpose after the first turn, as a sound level
        // would give nothing to report.
        var r = GemfallProcess.Run(["simulate", "--level", "3", "--runs", "3", "--threads", "all", "--fault-after-turn", "1", "--json"], withDisplay: false);

        Assert.Equal(1, r.exitCode);
        using var doc = JsonDocument.Parse(r.stdout);
        // Three runs were asked for, yet one violation is expected, and it is the one of run 0.
        Assert.Equal(1, doc.RootElement.GetProperty("violations").GetInt32());
        var detail = doc.RootElement.GetProperty("violationDetails")[0].GetString()!;
        Assert.StartsWith("run 0 (seed ", detail);
        // Takes the text from the word replay to the end and splits it at spaces, which gives the
        // arguments without the program's name. This needs the command to come last in the message
        // and to hold no quoted spaces.
        var command = detail[(detail.IndexOf("gemfall replay ", StringComparison.Ordinal) + "gemfall ".Length)..].Split(' ');
        Assert.Equal(["replay", "--level", "3"], command[..3]);

        // The command is run just as it was printed, so the message must hold enough to play the
        // run again.
        var replay = GemfallProcess.Run(command, withDisplay: false);
        Assert.True(replay.exitCode == 0, replay.stderr);
        Assert.Contains("swap 1: ", replay.stdout);
    }

    [Fact]
    public void Simulate_as_a_command_reports_a_sound_level_as_json_and_exits_zero()
    {
        var r = GemfallProcess.Run(["simulate", "--level-file", ShippedLevel(), "--runs", "2", "--seed", "1", "--threads", "2", "--json"], withDisplay: false);

        Assert.True(r.exitCode == 0, r.stderr);
        using var doc = JsonDocument.Parse(r.stdout);
        var root = doc.RootElement;
        Assert.Equal(new[]
        {
            "bot", "runs", "wins", "winRate", "movesUsedMedian", "movesUsedMin", "movesUsedMax", "movesLeftMedian", "scoreMedian", "scoreMin", "scoreMax", "finaleScoreMedian", "stars", "starsWon", "starsLost",
            "violations", "violationDetails", "simulatedSecondsPerSecond", "simulatedFramesPerSecond", "threads", "wallSeconds",
            "allocatedBytesPerRun", "firstRunMilliseconds", "laterRunMilliseconds", "workerStartMilliseconds", "peakWorkingSetBytes",
        }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, root.GetProperty("runs").GetInt32());
        // The entries of stars are counts of runs, so together they must give the two runs played.
        Assert.Equal(2, root.GetProperty("stars").EnumerateArray().Sum(s => s.GetInt32()));
        Assert.Equal(0, root.GetProperty("violations").GetInt32());
        Assert.Empty(root.GetProperty("violationDetails").EnumerateArray());
    }

    /// <summary>
    /// The braces are filled in by the test, because the scratch folder does not exist yet when
    /// this list is built. Each case pairs the arguments with a piece of text the error line must
    /// contain.
    /// </summary>
    public static TheoryData<string[], string> BadToolInvocations => new()
    {
        { ["replay", "--level-file", "{missing}", "--swap", "3,4,Up"], "missing.json" },
        { ["replay", "--level-file", "{level}", "--swap", "9,4,Up"], "off the board" },
        { ["replay", "--level-file", "{level}", "--swap", "3,4,Sideways"], "Up, Down, Left or Right" },
        { ["simulate", "--runs", "2"], "exactly one of --level N or --level-file FILE" },
        { ["simulate", "--level-file", "{level}"], "--runs" },
        { ["simulate", "--level-file", "{level}", "--runs", "2", "--bot", "clever"], "greedy, random, lookahead or mcts" },
    };

    [Theory]
    [MemberData(nameof(BadToolInvocations))]
    public void A_tool_given_bad_input_says_so_in_one_line_and_exits_two(string[] args, string mentions)
    {
        using var tmp = new TempFolder();
        var filled = args.Select(a => a.Replace("{missing}", tmp.File("missing.json")).Replace("{level}", ShippedLevel())).ToArray();

        var r = GemfallProcess.Run(filled, withDisplay: false);

        Assert.Equal(2, r.exitCode);
        Assert.Equal("", r.stdout);
        // Blank lines are dropped before counting, so exactly one line with text is allowed, with
        // no usage text or stack trace around it.
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(mentions, line);
    }
}
