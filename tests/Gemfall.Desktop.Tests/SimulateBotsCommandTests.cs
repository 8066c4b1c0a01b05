/*
 * Runs `gemfall simulate` and `gemfall simulate merge` as separate processes without a display,
 * and judges them by exit code, stdout and stderr. The tests share no state: those that need files
 * make them in their own TempFolder. Common gives the sharding and table tests the same small
 * seeded run, and in the sharding test that makes reports from different processes comparable. The
 * others cover merges that must be refused, the help texts and a run over all levels.
 */
using System.Text.Json;
using Xunit;

namespace Gemfall.Desktop.Tests;

public sealed class SimulateBotsCommandTests
{
    /// <summary>
    /// Five runs cannot split evenly over two shards, so the merge has to weigh shards of unequal
    /// size. The seed and search settings must stay the same for the whole run and its shards, or
    /// their reports would differ.
    /// </summary>
    private static string[] Common(params string[] more) =>
        ["simulate", "--level", "2", "--runs", "5", "--seed", "3", "--threads", "2", "--bot", "greedy,mcts", "--playouts", "6", "--depth", "2", .. more];

    [Fact]
    public void Shards_written_by_the_command_merge_into_the_report_of_one_run()
    {
        using var tmp = new TempFolder();
        var whole = GemfallProcess.Run([.. Common("--json")], withDisplay: false);
        Assert.True(whole.exitCode == 0, whole.stderr);
        var files = new List<string>();
        // Shards count from 1, so the loop asks for "1/2" and "2/2". With --out the result goes to
        // the file and stdout must stay empty.
        for (var k = 1; k <= 2; k++)
        {
            var f = tmp.File($"part{k}.json");
            var shard = GemfallProcess.Run([.. Common("--shard", $"{k}/2", "--out", f)], withDisplay: false);
            Assert.True(shard.exitCode == 0, shard.stderr);
            Assert.Equal("", shard.stdout);
            files.Add(f);
        }
        var merged = GemfallProcess.Run(["simulate", "merge", .. files, "--json"], withDisplay: false);
        Assert.True(merged.exitCode == 0, merged.stderr);

        // Reduces a report to the listed fields, one bot per part, as in
        // "greedy,5,...|mcts,5,...". Bot order counts, a missing field throws, and a difference in
        // any other field goes unnoticed.
        static string Outcomes(string json)
        {
            using var doc = JsonDocument.Parse(json);
            return string.Join("|", doc.RootElement.EnumerateArray().Select(r =>
                string.Join(",", new[] { "bot", "runs", "wins", "movesUsedMedian", "movesLeftMedian", "scoreMedian", "stars", "violations" }.Select(k => r.GetProperty(k).ToString()))));
        }
        Assert.Equal(Outcomes(whole.stdout), Outcomes(merged.stdout));
        // Two empty reports would also be equal, so both bots must be seen; the leading "|"
        // requires mcts to come after another bot.
        Assert.Contains("greedy,", Outcomes(merged.stdout));
        Assert.Contains("|mcts,", Outcomes(merged.stdout));
    }

    [Fact]
    public void Several_bots_are_reported_side_by_side()
    {
        var r = GemfallProcess.Run([.. Common()], withDisplay: false);
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = r.stdout.Split('\n');
        Assert.Matches(@"^bot\s+greedy\s+mcts$", lines[0]);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^win rate\s+\d+\.\d %\s+\d+\.\d %$"));
    }

    [Fact]
    public void A_merge_of_files_that_do_not_make_a_whole_is_one_line_and_exit_two()
    {
        using var tmp = new TempFolder();
        var f = tmp.File("part1.json");
        Assert.Equal(0, GemfallProcess.Run(["simulate", "--level", "2", "--runs", "3", "--shard", "1/2", "--out", f], withDisplay: false).exitCode);
        var broken = tmp.File("broken.json");
        File.WriteAllText(broken, "{ not json");

        // An incomplete set, a file that does not parse and a path that was never created.
        // Fragments are matched because the temporary folder's name changes with each run.
        foreach (var (args, expected) in new (string[], string)[]
        {
            (["simulate", "merge", f], "bot greedy: shard 2/2 missing"),
            (["simulate", "merge", broken], "broken.json is not a shard's result"),
            (["simulate", "merge", tmp.File("none.json")], "cannot read"),
        })
        {
            var r = GemfallProcess.Run(args, withDisplay: false);
            Assert.Equal(2, r.exitCode);
            var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("gemfall simulate merge: ", line);
            Assert.Contains(expected, line);
            Assert.Equal("", r.stdout);
        }
    }

    [Fact]
    public void Help_names_the_bots_the_search_settings_shards_and_merge()
    {
        var help = GemfallProcess.Run(["simulate", "--help"], withDisplay: false);
        Assert.Equal(0, help.exitCode);
        foreach (var word in new[] { "lookahead", "mcts", "--playouts", "--depth", "--shard", "--out", "--all", "merge" })
            Assert.Contains(word, help.stdout);
        var merge = GemfallProcess.Run(["simulate", "merge", "--help"], withDisplay: false);
        Assert.Equal(0, merge.exitCode);
        Assert.Contains("--shard K/N", merge.stdout);
    }

    [Fact]
    public void All_levels_give_a_csv_row_per_shipped_level_with_greedy_beside_the_bot_asked_for()
    {
        var r = GemfallProcess.Run(["simulate", "--all", "--runs", "1", "--bot", "random", "--threads", "4"], withDisplay: false, timeout: TimeSpan.FromMinutes(4));
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("level,moves,greedy_win_rate,greedy_moves_left_median,greedy_stars_mean,greedy_violations,random_win_rate,random_moves_left_median,random_stars_mean,random_violations", lines[0]);
        // The expected row count comes from the level files beside the test binaries, so adding a
        // level needs no edit here.
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.json").Length;
        Assert.Equal(levels, lines.Length - 1);
        // The group repeats once per bot and ends in a literal 0, so one rule violation by either
        // bot fails the row. "7,20,1.0,5,2.5,0,0.0,0,0,0" would pass; an empty or negative figure
        // would not.
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^\d+,\d+(,[0-9.]+,[0-9.]+,[0-9.]+,0){2}$", l));
    }
}
