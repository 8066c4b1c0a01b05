/*
 * Plays levels with bots through Simulator.Run and checks the report: results by stars, violations
 * with their details, and equal games for equal seeds. One test injects a fault into a chosen run,
 * then takes the printed command apart and replays the same swaps to reach the same game. The last
 * test skips the simulator, damages a settled board by hand and reads the message from
 * BoardInvariants.Check. xUnit builds a new instance for each test case, so cases do not share the
 * temp directory, and Dispose removes it afterwards.
 */
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Gemfall.Tests.Board;
using Xunit;

namespace Gemfall.Tests.Headless;

public sealed class SimulatorTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-simulate-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static int ShippedLevels => GameSettings.Load(Content.Root).levels.Length;

    [Fact]
    public void Every_shipped_level_plays_to_a_decision_without_violations()
    {
        for (var n = 1; n <= ShippedLevels; n++)
        {
            var report = Simulator.Run(new Simulator.Options { levelSource = "#" + n, runs = 2, seed = 3, threads = 2 });
            Assert.True(report.violations == 0, $"level {n}: {string.Join("; ", report.violationDetails)}");
            // stars counts runs by result, so a sum equal to runs means that both games reached a
            // decision.
            Assert.Equal(2, report.stars.Sum());
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_games_whatever_the_number_of_threads()
    {
        var one = Simulator.Run(new Simulator.Options { levelSource = "#2", runs = 4, seed = 9, threads = 1, bot = "random" });
        var four = Simulator.Run(new Simulator.Options { levelSource = "#2", runs = 4, seed = 9, threads = 4, bot = "random" });
        // Wins, medians and star counts do not depend on the order in which runs finish, so they
        // can be compared exactly even when four threads end in another order.
        Assert.Equal((one.wins, one.movesUsedMedian, one.scoreMedian), (four.wins, four.movesUsedMedian, four.scoreMedian));
        Assert.Equal(one.stars, four.stars);
    }

    /// <summary>A level with a line one drag away and moves to spare, as a file.</summary>
    private string LevelFile()
    {
        var level = new StripedBoard("22.2").WithSpareMove().builder.Build();
        var path = Path.Combine(dir, "level.json");
        File.WriteAllText(path, JsonRecord.ToJson(level));
        return path;
    }

    [Fact]
    public void A_board_broken_on_purpose_is_reported_with_its_run_its_seed_and_a_replay_that_plays_the_same_game()
    {
        var file = LevelFile();
        // The fault goes into run 1 after its second turn; the other two runs are left alone,
        // which is why exactly one violation is expected.
        var options = new Simulator.Options { levelSource = file, replayFile = file, runs = 3, seed = 7, threads = 2, faultAfterTurn = 2, faultRun = 1 };

        var report = Simulator.Run(options);

        Assert.Equal(1, report.violations);
        // A run's seed is computed from the base seed 7 and the run's number, so one run can be
        // replayed without the others.
        var seed = Simulator.RunSeed(7, 1);
        var detail = Assert.Single(report.violationDetails);
        Assert.StartsWith($"run 1 (seed {seed}): piece on (", detail);
        Assert.Contains("is Exploding on a settled board; reproduce with: gemfall replay --level-file " + file + $" --seed {seed} --swap ", detail);
        Assert.Contains("violations: 1\n  " + detail + "\n", Simulator.ToText(report).ReplaceLineEndings("\n"));
        using (var json = JsonDocument.Parse(Simulator.ToJson(report)))
        {
            Assert.Equal(1, json.RootElement.GetProperty("violations").GetInt32());
            Assert.Equal(detail, json.RootElement.GetProperty("violationDetails")[0].GetString());
        }

        // The run as the simulator played it, and the printed replay of it: the same two swaps, the same game.
        var run = SimulationRun.Play(file, seed, options.bot, faultAfterTurn: options.faultAfterTurn);
        Assert.Equal(2, run.swaps.Count);
        // What follows the command name is cut at spaces and compared argument by argument, so the
        // temp path must contain no space.
        var command = detail[(detail.IndexOf("gemfall replay ", StringComparison.Ordinal) + "gemfall replay ".Length)..].Split(' ');
        Assert.Equal(new[] { "--level-file", file, "--seed", seed.ToString(), "--swap", run.swaps[0], "--swap", run.swaps[1] }, command);
        var output = new StringWriter();
        Assert.Equal(0, Replay.Run(file, seed, run.swaps.Select(Replay.ParseSwap).ToList(), json: true, output, new StringWriter()));
        using var replayed = JsonDocument.Parse(output.ToString());
        Assert.Equal(run.score, replayed.RootElement.GetProperty("score").GetInt32());
        // The replay gives moves left and the run gives moves used; the level starts with 20, so 2
        // used would leave 18.
        Assert.Equal(20 - run.movesUsed, replayed.RootElement.GetProperty("moves").GetInt32());
        Assert.All(replayed.RootElement.GetProperty("swaps").EnumerateArray(), s => Assert.Equal("stood", s.GetProperty("result").GetString()));
    }

    /// <summary>
    /// A name added here needs its own case in the switch below, because an unknown name falls into
    /// the default branch and is tested as the cut fall.
    /// </summary>
    public static TheoryData<string> Faults => new() { "a piece left exploding", "a piece beside its cell", "one piece on two cells", "a count left running", "a fall cut short" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_board_check_names_each_kind_of_broken_board(string fault)
    {
        var host = new HeadlessHost();
        var gm = new StripedBoard("22.2").Load(host);
        // The board must pass before it is damaged; otherwise a message could come from the
        // fixture and not from the fault.
        Assert.Null(BoardInvariants.Check(gm));
        var piece = gm._Cells[4, 4].item!;
        string expected;
        switch (fault)
        {
            case "a piece left exploding":
                piece.state = ItemState.Exploding;
                expected = "piece on (4, 4) is Exploding on a settled board";
                break;
            case "a piece beside its cell":
                piece.rect.anchoredPosition += new System.Numerics.Vector2(0, 3);
                expected = "piece on (4, 4) rests at";
                break;
            case "one piece on two cells":
                gm._Cells[4, 5].item = piece;
                expected = "one piece is on (4, 4) and (4, 5)";
                break;
            case "a count left running":
                gm.explodingCount = 1;
                expected = "explodingCount is 1 on a settled board";
                break;
            default:
                // Nothing on the board is touched here: the check learns of the cut turn from the
                // logged error, whose text it repeats in its message.
                GameLog.Error("TOO MANY PASSES");
                expected = "the board could not settle and its turn was cut (TOO MANY PASSES";
                break;
        }
        Assert.StartsWith(expected, BoardInvariants.Check(gm));
    }
}
