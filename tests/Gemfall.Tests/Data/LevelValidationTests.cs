/*
 * Runs the level validator on small files in a temporary folder and checks its exit code and the
 * lines it prints. The texts of single levels come from a valid fixture level, edited as JSON
 * before it is written. LevelValidation.Run takes a list of files, a writer for its output and the
 * folder that relative names start from; with an empty list it takes the levels named in
 * settings.json under a content root instead. Run turns a problem into a line and an exit code,
 * while Check, called directly in one test, throws.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

public sealed class LevelValidationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row, so every case
    /// gets a folder of its own and Dispose removes it with whatever the case left there.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-validate-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Inside this class the name File means this method, which is why the real class is written
    /// System.IO.File throughout. Parent folders are created first, so a name such as
    /// content/levels/one.json works in an empty folder.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static string Valid() => LevelFixture.ValidJson().ToJsonString();

    /// <summary>
    /// The edit changes the parsed object in place, so ValidJson has to hand out an object that no
    /// other row shares; otherwise one row's damage would show up in the next.
    /// </summary>
    private static string With(Action<JsonObject> edit)
    {
        var json = LevelFixture.ValidJson();
        edit(json);
        return json.ToJsonString();
    }

    /// <summary>
    /// A JsonNode can have only one parent, so each call builds new nodes and a new array instead
    /// of reusing them between rows.
    /// </summary>
    private static JsonArray Ints(params int[] values) => new(values.Select(v => (JsonNode)v).ToArray());

    // Rows are whole file texts: a valid full board of classic pieces with one thing wrong.
    public static TheoryData<string, string> Refusals() => new()
    {
        { "", "the file is empty" },
        { " \n\t ", "the file is empty" },
        { "null", "a level file holds one JSON object, this one holds null" },
        { With(j => j.Remove("moves")), "'moves' is missing" },
        { With(j => j.Remove("colorCount")), "'colorCount' is missing" },
        { With(j => j.Remove("stars")), "'stars' is missing (three score thresholds" },
        { With(j => j.Remove("portals")), "'portals' is missing (an empty list is [])" },
        { With(j => j.Remove("targetAmounts")), "'targetAmounts' is missing" },
        { With(j => { j.Remove("moves"); j["mooves"] = 20; }), "'mooves' is not a level key (did you mean 'moves'?)" },
        { With(j => { j.Remove("colorCount"); j["ColorCount"] = 5; }), "'ColorCount' is not a level key (did you mean 'colorCount'?)" },
        { With(j => j["designer"] = "someone"), "'designer' is not a level key" },
        { Valid().Insert(1, "\"moves\": 5, "), "'moves' is given twice" },
        { With(j => j["stars"] = Ints(300, 200, 100)), "each threshold must be above the one before" },
        { With(j => j["stars"] = Ints(100, 100, 200)), "each threshold must be above the one before" },
        { With(j => j["stars"] = Ints(0, 10, 20)), "a score threshold is at least 1" },
        { With(j => j["stars"] = Ints(-5, 10, 20)), "a score threshold is at least 1" },
        { With(j => j["moves"] = 0), "'moves' is 0, it must be 1 to 999" },
        { With(j => j["moves"] = 1000), "'moves' is 1000, it must be 1 to 999" },
        { With(j => j["items"]![0] = 99), "'items' entry 0 is 99, which is no item type" },
        { With(j => j["cells"]![4] = 9), "'cells' entry 4 is 9, which is no cell type" },
        { With(j => { j["paths"]![0] = 4; j["directions"] = Ints(7); }), "'directions' entry 0 is 7, which is no direction" },
        { With(j => j["items"]![0] = 7), "item 7 exists only during play" },
        { With(j => j["colorCount"] = 1), "'colorCount' is 1; a level needs at least 3 colours" },
        { With(j => j["colorCount"] = 2), "'colorCount' is 2; a level needs at least 3 colours" },
        { With(j => j["portals"] = Ints(3, 3, 3, 4)), "portal pair 1: its exit (3, 4) is above its entrance (3, 3) in the same column" },
        { With(j => j["portals"] = Ints(5, 5, 5, 2, 3, 0, 3, 8)), "portal pair 2: its exit (3, 8) is above its entrance (3, 0)" },
        { With(j => j["portals"] = Ints(2, 2, 6, 6, 6, 2, 2, 6)), "portal pairs 1 and 2 feed each other in a circle" },
        { With(j => j["portals"] = Ints(0, 4, 8, 4, 2, 0, 6, 8, 6, 0, 2, 8)), "portal pairs 2 and 3 feed each other in a circle" },
        { With(j => j["portals"] = Ints(1, 1, 2, 7, 2, 1, 3, 7, 3, 1, 1, 7)), "portal pairs 1, 2 and 3 feed each other in a circle" },
    };

    /// <summary>
    /// Portals come in fours: entrance x, y, then exit x, y, with y growing upwards. In
    /// 2,2,6,6,6,2,2,6 an item leaves pair 1 at (6, 6), falls to the entrance (6, 2), leaves pair 2
    /// at (2, 6) and falls to (2, 2), where it began. The row with 'moves' given twice is made by
    /// inserting text right after the opening brace, because a JsonObject cannot hold the same key
    /// two times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_level_the_board_cannot_use_as_written_is_refused_with_one_line(string text, string fragment)
    {
        var path = File("level.json", text);
        var output = new StringWriter();

        // The name is passed relative and resolved against dir, and the printed line must repeat
        // it as it was given, not as a full path.
        var code = LevelValidation.Run(["level.json"], output, dir);

        // Exactly one line may come out, so a message that itself contains a line break fails here
        // as surely as a second complaint does.
        var line = Assert.Single(output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(LevelValidation.ExitInvalid, code);
        Assert.StartsWith("level.json: ", line);
        Assert.Contains(fragment, line);
        // These are names of code, which mean nothing to someone editing a level. The search is
        // case-sensitive: the text "'directions' entry 0 is 7, which is no direction" passes,
        // while "Direction" would not.
        foreach (var internalName in new[] { "System.", "ItemType", "CellType", "Direction", "Exception" })
            Assert.DoesNotContain(internalName, line);
        Assert.True(System.IO.File.Exists(path));
    }

    /// <summary>
    /// Counterparts of the refused portal rows. In 2,2,6,6,6,2,4,6 the second exit lies in column
    /// 4, which has no entrance, so the chain ends. In 2,6,6,2,6,6,2,2 an item leaves at (6, 2),
    /// already below the entrance (6, 6), and falls away from it. Three colours is the lowest count
    /// that passes, as 1 and 2 are refused.
    /// </summary>
    public static TheoryData<string> Accepted() => new()
    {
        Valid(),
        With(j => j["colorCount"] = 3),
        // Exits below their entrances, as a shipped level has them.
        With(j => j["portals"] = Ints(1, 5, 1, 3, 4, 5, 4, 3, 7, 5, 7, 3)),
        // An exit above an entrance of another column, and a chain of pairs that never comes back.
        With(j => j["portals"] = Ints(2, 0, 6, 8)),
        With(j => j["portals"] = Ints(2, 2, 6, 6, 6, 2, 4, 6)),
        // Each exit above the other's entrance column, but below it: nothing falls back in.
        With(j => j["portals"] = Ints(2, 6, 6, 2, 6, 6, 2, 2)),
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_sound_level_passes(string text)
    {
        File("level.json", text);
        var output = new StringWriter();
        Assert.Equal(LevelValidation.ExitValid, LevelValidation.Run(["level.json"], output, dir));
        // Comparing the whole output, not a part of it, also proves that a sound level brings no
        // further remarks.
        Assert.Equal("level.json: OK" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void The_game_itself_still_reads_what_only_the_validator_refuses()
    {
        // A file written by hand with keys left out, and a stray key, plays with the defaults.
        var text = With(j => { j.Remove("moves"); j["note"] = "draft"; j["colorCount"] = 2; });
        // The 20 is the reader's default, since the key was removed from the text. The stray key
        // and the colour count of 2 do not stop Parse either.
        Assert.Equal(20, LevelFile.Parse(text, "x.json").moves);
        // The same text breaks three of the validator's rules at once: a missing key, an unknown
        // key and too few colours. The test asks for the exception, not for which rule is
        // reported.
        Assert.Throws<LevelFormatException>(() => LevelValidation.Check(text, "x.json"));
    }

    /// <summary>
    /// The worst result decides the code: unreadable outranks invalid, and invalid outranks valid.
    /// The row with "missing" before "bad" shows that this does not depend on which file comes
    /// last.
    /// </summary>
    [Theory]
    [InlineData(new[] { "good" }, LevelValidation.ExitValid)]
    [InlineData(new[] { "good", "bad" }, LevelValidation.ExitInvalid)]
    [InlineData(new[] { "good", "missing" }, LevelValidation.ExitUnreadable)]
    [InlineData(new[] { "missing", "bad" }, LevelValidation.ExitUnreadable)]
    [InlineData(new[] { "bad", "folder" }, LevelValidation.ExitUnreadable)]
    public void The_exit_code_tells_valid_from_invalid_from_unreadable(string[] which, int expected)
    {
        // All four entries are created for every row, but Run sees only those the row names. The
        // paths are absolute here, so the printed lines start with absolute paths too.
        var paths = new Dictionary<string, string>
        {
            ["good"] = File("good.json", Valid()),
            ["bad"] = File("bad.json", With(j => j["moves"] = 0)),
            ["missing"] = Path.Combine(dir, "missing.json"),
            ["folder"] = Directory.CreateDirectory(Path.Combine(dir, "levels")).FullName,
        };
        var output = new StringWriter();

        var code = LevelValidation.Run(which.Select(w => paths[w]), output, dir);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, code);
        Assert.Equal(which.Length, lines.Length);
        // Lines follow the order of the arguments, one for each file, so a failure early in the
        // list must not end the run.
        for (var i = 0; i < which.Length; i++) Assert.StartsWith(paths[which[i]] + ": ", lines[i]);
        if (which.Contains("folder")) Assert.Contains("cannot be read: it is a folder", output.ToString());
        if (which.Contains("missing")) Assert.Contains("cannot be read: there is no such file", output.ToString());
    }

    [Fact]
    public async Task A_pipe_or_a_device_is_refused_without_waiting_for_it()
    {
        // On other systems the test returns early and counts as passed, since it needs mkfifo and
        // /dev/null.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(dir, "level.json");
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var output = new StringWriter();

        // Nothing ever writes to the pipe: opening it would block for good.
        var run = Task.Run(() => LevelValidation.Run([fifo, "/dev/null"], output, dir));

        // The validator runs on another thread because a blocked open could not be interrupted
        // here. If the 30 second delay finishes first, WhenAny returns that task and the
        // comparison fails with the message, instead of the test run hanging.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, "the validator opened the pipe");
        Assert.Equal(LevelValidation.ExitUnreadable, await run);
        Assert.Equal(
            $"{fifo}: cannot be read: it is a named pipe, not a file{Environment.NewLine}/dev/null: cannot be read: it is a device, not a file{Environment.NewLine}",
            output.ToString());
    }

    [Fact]
    public void Without_files_it_checks_the_source_tree_it_is_run_in_and_names_files_relative_to_it()
    {
        File("content/settings.json", "{\"levels\": [\"one.json\", \"two.json\"]}");
        File("content/levels/one.json", Valid());
        File("content/levels/two.json", With(j => j["moves"] = 0));
        // A stale copy beside a build must not be the one checked.
        File("src/bin/content/settings.json", "{\"levels\": [\"one.json\"]}");
        File("src/bin/content/levels/one.json", Valid());
        // The start folder is a sibling of content, not its parent, so ContentRootFor has to climb
        // from docs to dir before it finds the content folder.
        var start = Directory.CreateDirectory(Path.Combine(dir, "docs")).FullName;

        var root = LevelValidation.ContentRootFor(start);
        var output = new StringWriter();
        // An empty list makes Run read settings.json under root, and the names it prints are
        // relative to start.
        var code = LevelValidation.Run([], output, start, root);

        Assert.Equal(Path.Combine(dir, "content"), root);
        Assert.Equal(LevelValidation.ExitInvalid, code);
        var sep = Path.DirectorySeparatorChar;
        // From docs the way to the levels leads up one folder, hence the leading "..". The full
        // list is compared, in the order of the settings file, so a line for the copy under
        // src/bin would fail the test.
        Assert.Equal(
            [$"..{sep}content{sep}levels{sep}one.json: OK", $"..{sep}content{sep}levels{sep}two.json: 'moves' is 0, it must be 1 to 999"],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_files_a_broken_or_unreadable_settings_file_is_one_line()
    {
        // The folder does not exist yet. The test goes through three stages over the same root: no
        // settings file, a settings file cut off in the middle, and a sound one naming a level
        // that is absent.
        var root = Path.Combine(dir, "content");
        var output = new StringWriter();
        Assert.Equal(LevelValidation.ExitUnreadable, LevelValidation.Run([], output, dir, root));
        Assert.StartsWith($"content{Path.DirectorySeparatorChar}settings.json: cannot be read", output.ToString());

        File("content/settings.json", "{\"levels\": [");
        // A new writer for each stage, because StartsWith looks at the beginning of the text and
        // would otherwise find the previous stage's line.
        output = new StringWriter();
        Assert.Equal(LevelValidation.ExitInvalid, LevelValidation.Run([], output, dir, root));
        Assert.StartsWith($"content{Path.DirectorySeparatorChar}settings.json: invalid JSON", output.ToString());

        // Now the settings can be read, so the line names the level file instead, and the code is
        // back to unreadable from invalid.
        File("content/settings.json", "{\"levels\": [\"gone.json\"]}");
        output = new StringWriter();
        Assert.Equal(LevelValidation.ExitUnreadable, LevelValidation.Run([], output, dir, root));
        Assert.StartsWith($"content{Path.DirectorySeparatorChar}levels{Path.DirectorySeparatorChar}gone.json: cannot be read", output.ToString());
    }
}
