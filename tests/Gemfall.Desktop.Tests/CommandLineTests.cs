/*
 * Starts gemfall through GemfallProcess.Run with a prepared argument list and judges it from
 * outside, by exit code, standard output and standard error. Tests that need files make a
 * TempFolder of their own, so no scratch state passes from one test to the next. Rows of arguments
 * hold placeholders in braces, which Fill turns into real paths once that folder exists, writing
 * the sample files at the same time. Each run passes withDisplay: false, so commands that need no
 * window must finish normally, and a launch of the game must end in a message.
 */
namespace Gemfall.Desktop.Tests;

/// <summary>What the user sees when the command line or a named file is wrong: one line, exit code 2, no window needed.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment that the single error line must contain. Rows are
    /// built before a test has its folder, so paths stand as placeholders: "{nofolder}/shot.png"
    /// becomes a path ending in no-such-folder/shot.png.
    /// </summary>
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
        { ["--lang", "Deutsch!"], "--lang expects a language code" },
        { ["play", "--lang", ""], "--lang expects a language code" },
        { ["events", "--level", "x"], "--level expects a whole number" },
        { ["events", "--bogus"], "--bogus" },
        { ["--clock", "tomorrow"], "--clock expects a date and time" },
        { ["--clock", "2025-06-02"], "--clock expects a date and time" },
        { ["--fast"], "--fast works only with --script" },
    };

    [Theory]
    [MemberData(nameof(BadInvocations))]
    public void BadArgumentsAndFilesGiveOneLineAndExitCodeTwo(string[] args, string expected)
    {
        using var tmp = new TempFolder();
        // The data folder goes last, so the row's own arguments keep their places, a leading
        // command such as play or events included.
        var r = GemfallProcess.Run(Fill(args, tmp).Append("--data-dir").Append(tmp.path), withDisplay: false);
        Assert.Equal(2, r.exitCode);
        // Dropping empty entries keeps the final newline from counting as a second line: "gemfall:
        // x\n" gives one entry, not two.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.True is used for its message, which shows the whole error output when a stack
        // trace or a second complaint turns up.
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
        // Only the text before the first semicolon is compared exactly, so the advice after it can
        // be reworded as long as it still names gemfall validate.
        Assert.Equal("gemfall: no display found", r.stderr.Trim().Split(';')[0]);
        Assert.Contains("gemfall validate", r.stderr);
    }

    [Fact]
    public void AnUnreadableSaveIsKeptAsideWithAWarningAndTheGameGoesOn()
    {
        using var tmp = new TempFolder();
        // The save must be in place before the program starts, and its text is no JSON at all, so
        // reading it has to fail.
        File.WriteAllText(tmp.File("prefs.json"), "{ not json");
        var r = GemfallProcess.Run(["--level", "1", "--data-dir", tmp.path], withDisplay: false);
        // it gets as far as looking for a display, with the old save moved aside and named
        Assert.Equal(2, r.exitCode);
        // Both messages are needed: the first shows that the bad save was noticed, the second that
        // startup went on past it. Exit code 2 alone would not tell the two apart.
        Assert.Contains("could not be read", r.stderr);
        Assert.Contains("no display found", r.stderr);
        // The suffix varies, hence the wildcard. Exactly one match is allowed, so a second copy
        // fails the test as surely as none.
        Assert.Single(Directory.GetFiles(tmp.path, "prefs.json.unreadable-*"));
        // The set-aside file must hold the old text unchanged, so that a player's data can still
        // be recovered by hand.
        Assert.Equal("{ not json", File.ReadAllText(Directory.GetFiles(tmp.path, "prefs.json.unreadable-*")[0]));
    }

    /// <summary>
    /// Both texts are well-formed JSON, so a parser alone would accept them. They pin down that a
    /// save is also judged by its shape, and not silently taken for an empty one.
    /// </summary>
    [Theory]
    [InlineData("""{"Ints":{"nosound":1},"Texts":{"playerdata":"{\"level\":7}"}}""")]
    [InlineData("""{"progress":{"level":7}}""")]
    public void ASaveOfAnotherShapeIsKeptAsideLikeAnUnreadableOne(string text)
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("prefs.json"), text);
        var r = GemfallProcess.Run(["--level", "1", "--data-dir", tmp.path], withDisplay: false);
        Assert.Contains("could not be read", r.stderr);
        // Assert.Single returns the one element it finds, so this line checks the count and
        // supplies the path to read.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(tmp.path, "prefs.json.unreadable-*"))));
    }

    [Fact]
    public void AFifoAsTheSaveIsRefusedAtOnce()
    {
        using var tmp = new TempFolder();
        // Waiting for mkfifo to exit ensures that the pipe exists before the program looks for its
        // save. Opening a FIFO for reading normally blocks until a writer appears, and none does
        // here, so the program has to check the file type before it opens the save.
        using (var p = System.Diagnostics.Process.Start("mkfifo", tmp.File("prefs.json"))) p.WaitForExit();
        var r = GemfallProcess.Run(["--level", "1", "--data-dir", tmp.path], withDisplay: false);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("is a FIFO (named pipe), not a regular file", r.stderr);
    }

    [Fact]
    public void ValidateReportsEachFileAndFailsOnABrokenOne()
    {
        using var tmp = new TempFolder();
        // Each Fill call writes the same sample files again with the same content, so calling it
        // twice on one folder is harmless.
        var good = Fill(["{good}"], tmp)[0];
        var broken = Fill(["{broken}"], tmp)[0];
        var ok = GemfallProcess.Run(["validate", good], withDisplay: false);
        Assert.True(ok.exitCode == 0, ok.stdout + ok.stderr);
        Assert.Contains("OK", ok.stdout);

        var bad = GemfallProcess.Run(["validate", good, broken], withDisplay: false);
        Assert.NotEqual(0, bad.exitCode);
        Assert.Contains("broken.json", bad.stdout + bad.stderr);
        // Lines of a .NET stack trace begin with "   at ", so this catches an exception that
        // escaped instead of being reported.
        Assert.DoesNotContain("   at ", bad.stdout + bad.stderr);
    }

    /// <summary>
    /// The last row fixes the precedence: {short} alone would give 1, but beside {folder}, which
    /// cannot be read as a file, the result is 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "{good}" }, 0)]
    [InlineData(new[] { "{good}", "{short}" }, 1)]
    [InlineData(new[] { "{good}", "{missing}" }, 2)]
    [InlineData(new[] { "{short}", "{folder}" }, 2)]
    public void ValidateExitsZeroWhenAllAreValidOneWhenSomeAreNotAndTwoWhenAFileCannotBeRead(string[] files, int expected)
    {
        using var tmp = new TempFolder();
        var args = Fill(files, tmp);
        var r = GemfallProcess.Run(["validate", .. args], withDisplay: false);
        Assert.True(r.exitCode == expected, r.stdout + r.stderr);
        // One output line is due for each argument, whatever its outcome. Two files with the
        // second missing must still give two lines, so validation may not stop at the first
        // failure.
        Assert.Equal(args.Length, r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain("   at ", r.stdout + r.stderr);
    }

    [Fact]
    public void ValidateWithoutFilesChecksTheLevelsOfTheTreeItRunsInAndNamesThemFromThere()
    {
        using var tmp = new TempFolder();
        // This also creates the parent content folder, which settings.json needs on the next line.
        Directory.CreateDirectory(tmp.File("content/levels"));
        File.WriteAllText(tmp.File("content/settings.json"), "{\"levels\": [\"a.json\", \"b.json\"]}");
        File.WriteAllText(tmp.File("content/levels/a.json"), GoodLevel());
        // An edit since the last build: the tree's copy is checked, not the one beside the program.
        File.WriteAllText(tmp.File("content/levels/b.json"), GoodLevel().Replace("\"moves\":", "\"mooves\":"));

        // With no file arguments, the working directory decides which tree is checked, so it must
        // be the scratch folder.
        var r = GemfallProcess.Run(["validate"], withDisplay: false, workingDirectory: tmp.path);

        Assert.Equal(1, r.exitCode);
        var lines = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The order follows the levels list in settings.json, and the paths are relative to the
        // working directory. If GoodLevel stopped containing "moves": in just that spelling, the
        // Replace would change nothing and b.json would pass as valid.
        Assert.Equal(["content/levels/a.json: OK", "content/levels/b.json: 'mooves' is not a level key (did you mean 'moves'?)"], lines);
    }

    /// <summary>
    /// These texts are matched against the end of the line, so each must run to its last character.
    /// Mistakes in the arguments end with the pointer to the tool's help, while files that cannot
    /// be read end with the reason alone.
    /// </summary>
    public static TheoryData<string[], string> BadToolInvocations => new()
    {
        { ["replay", "--level", "1", "--swap", "3,4"], "write X,Y,DIR such as 3,4,Up (see gemfall replay --help)" },
        { ["replay", "--level", "1", "--level-file", "{good}"], "exactly one of --level N or --level-file FILE (see gemfall replay --help)" },
        { ["replay", "--level", "x"], "--level expects a whole number, not 'x' (see gemfall replay --help)" },
        { ["replay", "--level-file", "{missing}"], "missing.json: cannot be read: there is no such file" },
        { ["simulate", "--level", "1"], "simulate needs --runs R (see gemfall simulate --help)" },
        { ["simulate", "--runs", "2"], "exactly one of --level N or --level-file FILE, or --all (see gemfall simulate --help)" },
        { ["simulate", "--level", "1", "--runs", "2", "--bot", "clever"], "--bot must be greedy, random, lookahead or mcts (several joined by commas), not 'clever' (see gemfall simulate --help)" },
        { ["simulate", "--level", "1", "--runs", "2", "--bot", "greedy,"], "not '' (see gemfall simulate --help)" },
        { ["simulate", "--level", "1", "--runs", "2", "--shard", "3/2"], "--shard takes K/N with 1 <= K <= N (such as 2/8), not '3/2' (see gemfall simulate --help)" },
        { ["simulate", "--all", "--runs", "2", "--shard", "1/2"], "use it with --level or --level-file (see gemfall simulate --help)" },
        { ["simulate", "--level", "1", "--runs", "2", "--out", "{missing}"], "use it with --shard (see gemfall simulate --help)" },
        { ["simulate", "--level", "1", "--all", "--runs", "2"], "exactly one of --level N or --level-file FILE, or --all (see gemfall simulate --help)" },
        { ["simulate", "--level", "1", "--runs", "2", "--playouts", "0"], "(see gemfall simulate --help)" },
        { ["simulate", "--level-file", "{folder}", "--runs", "2"], "cannot be read: it is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(BadToolInvocations))]
    public void AToolsMistakeIsOneLinePointingToThatToolsHelp(string[] args, string expected)
    {
        using var tmp = new TempFolder();
        var r = GemfallProcess.Run(Fill(args, tmp), withDisplay: false);
        Assert.Equal(2, r.exitCode);
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.EndsWith(expected, line);
        // Standard output must stay empty, so a script that captures a tool's results never
        // receives an error text among them.
        Assert.Equal("", r.stdout);
    }

    [Fact]
    public void ReplayOfALevelNumberReportsStarsObjectivesAndTheBoard()
    {
        // A swap from column 0 to the left leaves the board, so it is refused whatever gems the
        // seed deals.
        var r = GemfallProcess.Run(["replay", "--level", "2", "--seed", "4", "--swap", "0,0,Left"], withDisplay: false);
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = r.stdout.Split('\n');
        // Moves and score are matched only as numbers, so retuning the level does not break the
        // test. The state must still be Play, as the only swap was refused.
        Assert.Matches(@"^level 2 \(seed 4\): Play, \d+ moves left, score \d+, [0-3] stars$", lines[0]);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^objective target\w+ \d+( \(colour [1-6]\))?: \d+ left$"));
        Assert.Contains("swap 1: 0,0 Left refused", lines);
        // Nine board rows are expected, each a digit, a space and nine cells, as in "8 123456#.a".
        Assert.Equal(9, lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d [1-6#.a-zA-Z]{9}$")));
    }

    [Fact]
    public void SimulateSaysWhatItNeedsAndGivesTheStarsOfWinsAndLossesApart()
    {
        var help = GemfallProcess.Run(["simulate", "--help"], withDisplay: false);
        Assert.Equal(0, help.exitCode);
        var options = help.stdout.Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains(options, l => l.StartsWith("--runs") && l.Contains("(required)"));
        // The space after --level keeps this from matching the --level-file line.
        Assert.Contains(options, l => l.StartsWith("--level ") && l.Contains("required: this or --level-file"));
        Assert.Contains(options, l => l.StartsWith("--seed") && l.Contains("(default 1)"));
        Assert.Contains(options, l => l.StartsWith("--bot") && l.Contains("greedy (the default"));
        Assert.Contains(options, l => l.StartsWith("--threads") && l.Contains("default: every core"));

        var r = GemfallProcess.Run(["simulate", "--level", "1", "--runs", "4", "--threads", "2"], withDisplay: false);
        Assert.True(r.exitCode == 0, r.stderr);
        // One digit is enough for the count because only four runs are made.
        var wins = System.Text.RegularExpressions.Regex.Match(r.stdout, @"runs 4, wins (\d)");
        var won = System.Text.RegularExpressions.Regex.Match(r.stdout, @"\nstars of wins \((\d)\): 0: \d, 1: \d, 2: \d, 3: \d\n");
        var lost = System.Text.RegularExpressions.Regex.Match(r.stdout, @"\nstars of losses \((\d)\): 0: \d, 1: \d, 2: \d, 3: \d\n");
        Assert.True(wins.Success && won.Success && lost.Success, r.stdout);
        Assert.Equal(wins.Groups[1].Value, won.Groups[1].Value);
        // Wins and losses must add up to the runs: with 3 wins the losses line has to say 1. The
        // line before ties the same win count to the summary.
        Assert.Equal(4, int.Parse(won.Groups[1].Value) + int.Parse(lost.Groups[1].Value));
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = GemfallProcess.Run(["--help"], withDisplay: false);
        Assert.Equal(0, r.exitCode);
        foreach (var option in new[] { "--level", "--level-file", "--seed", "--data-dir", "--screenshot", "--frames", "--width", "--height", "--art-sheet", "validate" })
            Assert.Contains(option, r.stdout);
    }

    /// <summary>Replaces {good}, {broken}, {short}, {missing}, {nofolder} and {folder} by paths in the scratch folder.</summary>
    private static string[] Fill(string[] args, TempFolder tmp)
    {
        // The sample files are written on every call, whether or not the arguments name them. The
        // missing file and no-such-folder are only named, never created, because tests depend on
        // their absence.
        var good = tmp.File("good.json");
        File.WriteAllText(good, GoodLevel());
        File.WriteAllText(tmp.File("broken.json"), "{ \"cells\": [0, 0,");
        // This is well-formed JSON but no valid level, so it gets past the parser and fails the
        // level checks, unlike broken.json, which stops in the middle of an array.
        File.WriteAllText(tmp.File("short.json"), "{ \"cells\": [0, 0, 0] }");
        // Replacement works inside an argument, so a placeholder can be the start of a longer
        // path. Order and length are kept, which callers rely on when they take element 0 or count
        // the files.
        return args.Select(a => a
            .Replace("{good}", good)
            .Replace("{broken}", tmp.File("broken.json"))
            .Replace("{short}", tmp.File("short.json"))
            .Replace("{missing}", tmp.File("missing.json"))
            .Replace("{nofolder}", tmp.File("no-such-folder"))
            .Replace("{folder}", tmp.path)).ToArray();
    }

    /// <summary>A shipped level: a valid file by construction.</summary>
    private static string GoodLevel()
    {
        // Levels are read from beside the test assembly. Directory.GetFiles promises no order, so
        // sorting makes each call pick the same level, and First throws if the folder holds no
        // JSON file.
        var levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        return File.ReadAllText(Directory.GetFiles(levels, "*.json").Order().First());
    }
}
