/*
 * Runs Replay.Run on level files written to a temporary folder and checks its exit code, its
 * report as JSON and as text, and its error output. LevelFile and Swaps supply a shared level and
 * four swaps, each with a known result, and Run captures both streams in memory. One test compares
 * a win with SimulationRun, and the last two cover ParseSwap, which reads a swap from text.
 */
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and Dispose removes
    /// it with everything inside.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>"22.2" at the bottom (dragging (2,0) right makes a line), a box at (8,0), a hole at (0,8).</summary>
    private string LevelFile()
    {
        var board = new StripedBoard("22.2....B").WithSpareMove();
        board.builder.Hole(0, 8);
        var level = board.builder.Build();
        // Objectives name colours by slot, counted from 0, so slot 0 is the colour drawn as '1'.
        // The text report shows both: "targetClassics 0 (colour 1)".
        level.targetClassics.Add(0);
        level.targetAmounts.Add(999);
        var path = Path.Combine(dir, "level.json");
        File.WriteAllText(path, JsonRecord.ToJson(level));
        return path;
    }

    /// <summary>
    /// In order, these give undone, refused, refused and stood. The last one pulls the 2 at (3, 0)
    /// into (2, 0), completing three 2s at x = 0 to 2. Columns 4 to 7 are therefore left alone, and
    /// the tests rely on that when they compare colours with the level.
    /// </summary>
    private static readonly (int, int, Direction)[] Swaps =
    {
        (4, 4, Direction.Right), // no line: slides back
        (0, 0, Direction.Left),  // off the board's edge
        (8, 0, Direction.Up),    // a box
        (2, 0, Direction.Right), // the neighbour's piece makes the line
    };

    private static (int code, string output, string error) Run(string file, int seed, (int, int, Direction)[] swaps, bool json)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Replay.Run(file, seed, swaps, json, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_win_counts_when_the_objectives_are_done_and_its_finale_is_reported_apart()
    {
        // one row under blocking holes: the swap at (0,0) lines up the three 2s of the only objective with 5 moves left
        var level = new LevelBuilder { moves = 6, farObjective = false }.Rows(Enumerable.Repeat("XXXXXXXXX", 8).Append("2122.3.4.").ToArray()).Build();
        level.targetClassics.Add(1);
        level.targetAmounts.Add(3);
        var path = Path.Combine(dir, "win.json");
        File.WriteAllText(path, JsonRecord.ToJson(level));

        var (code, output, error) = Run(path, 1, [(0, 0, Direction.Right)], json: true);
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal(("Win", 5), (root.GetProperty("state").GetString(), root.GetProperty("moves").GetInt32()));
        var score = root.GetProperty("score").GetInt32();
        // The upper bound stays below 2000, the least the finale must give for one remaining move,
        // so a finale counted into the score would fail here.
        Assert.InRange(score, 1, 1999);
        Assert.True(root.GetProperty("finaleScore").GetInt32() >= 5 * 2000);

        (code, output, _) = Run(path, 1, [(0, 0, Direction.Right)], json: false);
        Assert.Equal(0, code);
        // The finale figure needs at least five digits, matching the minimum of 5 * 2000 = 10000
        // checked in the JSON.
        Assert.Matches($@"^\S+ \(seed 1\): Win, 5 moves left, score {score}, finale score [1-9]\d{{4,}}, 3 stars\n", output);

        // the simulator counts the same win, with the same split
        var run = SimulationRun.Play(level, 1, "greedy");
        // One move used here agrees with 5 of 6 left in the replay, and both scores must be equal
        // to the point.
        Assert.Equal((true, null, 1, score), (run.won, run.violation, run.movesUsed, run.score));
        Assert.Equal(root.GetProperty("finaleScore").GetInt32(), run.finaleScore);
    }

    [Fact]
    public void The_json_report_gives_each_swap_its_result_and_every_cell_in_board_order()
    {
        var (code, output, error) = Run(LevelFile(), 5, Swaps, json: true);
        Assert.True(code == 0, error);
        Assert.Equal("", error);
        Assert.EndsWith("\n", output);
        // The whole report is a single line, so a caller can read it line by line.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("{\"state\": \"", output);

        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        // Comparing the names as a sequence fixes their order as well as their presence. The same
        // goes for the targets and cells below.
        Assert.Equal(new[] { "state", "moves", "score", "finaleScore", "stars", "targets", "swaps", "cells" }, root.EnumerateObject().Select(p => p.Name));
        Assert.InRange(root.GetProperty("stars").GetInt32(), 0, 3);
        foreach (var t in root.GetProperty("targets").EnumerateArray())
            Assert.Equal(new[] { "kind", "key", "left" }, t.EnumerateObject().Select(p => p.Name));
        Assert.Contains(root.GetProperty("state").GetString(), new[] { "Play", "Win", "Lose" });
        Assert.Equal(19, root.GetProperty("moves").GetInt32());
        Assert.True(root.GetProperty("score").GetInt32() > 0);
        Assert.Equal(new[] { "undone", "refused", "refused", "stood" },
            root.GetProperty("swaps").EnumerateArray().Select(s => s.GetProperty("result").GetString()));
        var first = root.GetProperty("swaps")[0];
        Assert.Equal((4, 4, "Right"), (first.GetProperty("x").GetInt32(), first.GetProperty("y").GetInt32(), first.GetProperty("dir").GetString()));

        var cells = root.GetProperty("cells").EnumerateArray().ToList();
        Assert.Equal(81, cells.Count);
        var keys = new[] { "x", "y", "type", "item", "color", "power", "chameleon", "cover", "coverPower", "ground", "groundPower", "path", "top", "left" };
        for (var i = 0; i < 81; i++)
        {
            Assert.Equal(keys, cells[i].EnumerateObject().Select(p => p.Name));
            // Cells come column by column, upwards in each, so the index is x * 9 + y. Index 8 is
            // the hole at (0, 8) and index 72 the box at (8, 0).
            Assert.Equal((i / 9, i % 9), (cells[i].GetProperty("x").GetInt32(), cells[i].GetProperty("y").GetInt32()));
        }
        var hole = cells[8];
        Assert.Equal((0, 0, 0), (hole.GetProperty("type").GetInt32(), hole.GetProperty("item").GetInt32(), hole.GetProperty("color").GetInt32()));
        // Colours are numbered as the level file numbers them, so the untouched columns read back as written.
        for (var x = 4; x < 8; x++)
        for (var y = 1; y < 7; y++)
            Assert.Equal(StripedBoard.Filler(x, y) - '0', cells[x * 9 + y].GetProperty("color").GetInt32());
        // Objective keys are the values of their lists in the file: the classic objective names slot 0.
        Assert.Equal(new[] { ("classic", 0), ("item", (int)ItemType.Watch) },
            root.GetProperty("targets").EnumerateArray().Select(t => (t.GetProperty("kind").GetString()!, t.GetProperty("key").GetInt32())));
        var box = cells[8 * 9];
        Assert.Equal((2, (int)ItemType.Box, 1), (box.GetProperty("type").GetInt32(), box.GetProperty("item").GetInt32(), box.GetProperty("power").GetInt32()));
        // The flag has to be a JSON boolean, not a 0 or 1 like the numeric fields around it.
        Assert.Equal(JsonValueKind.False, box.GetProperty("chameleon").ValueKind);
    }

    [Fact]
    public void The_same_seed_and_swaps_give_the_same_bytes()
    {
        // Both runs use the same file, seed and swaps, so a difference can only come from state or
        // randomness outside the seed.
        var file = LevelFile();
        foreach (var json in new[] { true, false })
        {
            var a = Run(file, 11, Swaps, json);
            var b = Run(file, 11, Swaps, json);
            Assert.Equal(0, a.code);
            Assert.Equal(a.output, b.output);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_report_ends_its_lines_as_the_console_does(bool json)
    {
        var file = LevelFile();
        var unix = Run(file, 5, Swaps, json).output;
        // A writer with its own NewLine stands in for a console that ends lines with a carriage
        // return and line feed. The pattern below finds a line feed without the carriage return,
        // which a hard-coded "\n" in the report would leave.
        var windows = new StringWriter { NewLine = "\r\n" };
        Assert.Equal(0, Replay.Run(file, 5, Swaps, json, windows, new StringWriter()));
        var text = windows.ToString();
        Assert.DoesNotMatch("[^\r]\n", text);
        Assert.Equal(unix, text.Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_text_report_lists_the_swaps_and_draws_the_board()
    {
        var (code, output, _) = Run(LevelFile(), 5, Swaps, json: false);
        Assert.Equal(0, code);
        Assert.Contains("swap 1: 4,4 Right undone\n", output);
        Assert.Contains("swap 2: 0,0 Left refused\n", output);
        Assert.Contains("swap 4: 2,0 Right stood\n", output);
        Assert.Matches(@"^\S+ \(seed 5\): (Play|Win|Lose), 19 moves left, score [1-9]\d*, [0-3] stars\n", output);
        Assert.Matches(@"\nobjective targetClassics 0 \(colour 1\): \d+ left\n", output);
        // A board row is 11 characters: the y digit, a space and nine cells. The filter tells
        // these rows apart from the headline, swaps and objectives.
        var rows = output.Split('\n').Where(l => l.Length == 11 && char.IsDigit(l[0]) && l[1] == ' ').ToList();
        Assert.Equal(9, rows.Count);
        Assert.Equal("8 ", rows[0][..2]);
        // Rows are drawn from y = 8 down to 0 and cells start at character 2, so cell (x, y) is
        // rows[8 - y][2 + x]. The hole at (0, 8) is rows[0][2] and the box at (8, 0) is
        // rows[8][10].
        Assert.Equal('#', rows[0][2]);
        Assert.Equal('B', rows[8][10]);
        // The digits are the level file's colour values: the columns the swap left alone read as written.
        for (var x = 4; x < 8; x++)
        for (var y = 1; y < 7; y++)
            Assert.Equal(StripedBoard.Filler(x, y), rows[8 - y][2 + x]);
    }

    [Fact]
    public void Bad_input_is_one_line_on_the_error_stream_and_exit_code_two()
    {
        var good = LevelFile();
        var broken = Path.Combine(dir, "broken.json");
        File.WriteAllText(broken, "{\"cells\": [2, 2,");
        // Covers a missing file, JSON cut off in the middle of an array, a folder in place of a
        // file, and swaps with a bad start cell or direction. A swap that starts on the board but
        // points over its edge is not bad input: Swaps contains one, and it is reported as refused
        // with exit code 0.
        var cases = new (string file, (int, int, Direction)[] swaps, string mentions)[]
        {
            (Path.Combine(dir, "missing.json"), Swaps, "missing.json"),
            (broken, Swaps, "broken.json"),
            (dir, Swaps, dir),
            (good, new[] { (9, 4, Direction.Up) }, "off the board"),
            (good, new[] { (3, -1, Direction.Up) }, "off the board"),
            (good, new[] { (3, 4, (Direction)9) }, "direction"),
        };
        foreach (var (file, swaps, mentions) in cases)
        {
            var (code, output, error) = Run(file, 1, swaps, json: true);
            Assert.Equal(2, code);
            // Nothing may reach the normal output, so a caller never receives half a report.
            Assert.Equal("", output);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(mentions, error);
            Assert.StartsWith("replay: ", error);
        }
    }

    /// <summary>
    /// Spaces around the parts and the letter case of the direction do not matter.
    /// </summary>
    [Theory]
    [InlineData("3,4,Up", 3, 4, Direction.Up)]
    [InlineData("0,8,left", 0, 8, Direction.Left)]
    [InlineData(" 8 , 0 , DOWN ", 8, 0, Direction.Down)]
    [InlineData("5,5,Right", 5, 5, Direction.Right)]
    public void A_swap_is_read_from_x_y_and_a_direction(string text, int x, int y, Direction d) =>
        Assert.Equal((x, y, d), Replay.ParseSwap(text));

    /// <summary>
    /// The parts are checked for number first, then form, then range. "-1" fails as not being a
    /// whole number because a sign is not accepted, while "9" is a number but off the board. A
    /// numeric direction such as "0" is refused, although .NET enum parsing on its own would accept
    /// it.
    /// </summary>
    [Theory]
    [InlineData("3,4", "X,Y,DIR")]
    [InlineData("3,4,Up,1", "X,Y,DIR")]
    [InlineData("a,4,Up", "whole numbers")]
    [InlineData("-1,4,Up", "whole numbers")]
    [InlineData("9,4,Up", "off the board")]
    [InlineData("3,4,Sideways", "Up, Down, Left or Right")]
    [InlineData("3,4,0", "Up, Down, Left or Right")]
    [InlineData("", "X,Y,DIR")]
    public void A_malformed_swap_is_refused_with_a_clear_message(string text, string mentions)
    {
        var e = Assert.Throws<FormatException>(() => Replay.ParseSwap(text));
        Assert.Contains(mentions, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
