/*
 * Checks the move-searching bots, the ranking of move values and the splitting of a simulation
 * into shards. The bot tests load a level, let a bot choose and then look for traces left in the
 * game, or play the same run twice and compare the results. The shard tests play one set of
 * options whole and in slices, send each slice through its JSON form and demand the same report
 * from the merge. Seeds are fixed throughout, so results are compared for equality and not within
 * a tolerance.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Headless.Bots;
using Gemfall.Tests.Board;
using Xunit;

namespace Gemfall.Tests.Headless;

public sealed class BotTests
{
    /// <summary>
    /// Shared by several tests, and by several worker threads at once when the thread counts are
    /// compared, so nothing may change it once it is built.
    /// </summary>
    private static readonly BotOptions Quick = new() { playouts = 12, depth = 2 };

    /// <summary>
    /// Returns a game that already takes input: frames run until the board reaches Play, and the
    /// assertion stops the test if it never does. The tutorial flags are cleared before the level
    /// loads, so that they are in place when the board starts.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Shipped(int level, int seed = 1)
    {
        var host = new HeadlessHost(seed);
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var gm = host.LoadLevelNumber(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        return (host, gm);
    }

    [Theory]
    [InlineData("lookahead")]
    [InlineData("mcts")]
    public void A_searching_bot_never_touches_the_game_it_is_shown(string name)
    {
        var (host, gm) = Shipped(12);
        // The snapshot and the frame number are taken before the search. A simulated turn that
        // leaked into this game would then show as a changed board or a later frame.
        var before = gm.TakeSnapshot();
        var frame = host.Frame;
        var bot = Bot.Create(name, 5, Quick);

        var move = bot.Choose(gm);

        Assert.NotNull(move);
        // These checks must come before the move is played, because playing it changes the board
        // they compare.
        Assert.True(host.context.IsCurrent, "the bot left another game current");
        Assert.Same(gm, GameManager.instance);
        Assert.Equal(frame, host.Frame);
        Assert.True(before.SameBoard(gm.TakeSnapshot()), "the bot changed the board it was shown");
        Assert.True(Bot.Play(host, gm, move!.Value));
        // The counter runs down from the level's limit, so a value still equal to the limit would
        // mean that the swap cost no move.
        Assert.True(gm._Moves < gm.level!.moves, "the chosen move did not stand");
    }

    [Fact]
    public void The_mcts_bot_plays_the_same_game_for_the_same_seed()
    {
        var first = SimulationRun.Play("#5", 11, "mcts", botOptions: Quick);
        var again = SimulationRun.Play("#5", 11, "mcts", botOptions: Quick);
        // Without this check, two games broken in the same way would count as a success.
        Assert.Null(first.violation);
        Assert.Equal(first.swaps, again.swaps);
        Assert.Equal((first.won, first.score, first.movesLeft), (again.won, again.score, again.movesLeft));
    }

    [Fact]
    public void Mcts_results_do_not_depend_on_the_number_of_threads()
    {
        // Only the thread count differs between the two calls. With three runs and three threads
        // each run can have a worker of its own, while one thread has to play them in turn.
        Simulator.Options Options(int threads) => new() { levelSource = "#3", runs = 3, seed = 4, bot = "mcts", botOptions = Quick, threads = threads };
        var one = Simulator.Run(Options(1));
        var three = Simulator.Run(Options(3));
        Assert.Equal((one.wins, one.movesUsedMedian, one.scoreMedian, one.movesLeftMedian), (three.wins, three.movesUsedMedian, three.scoreMedian, three.movesLeftMedian));
    }

    /// <summary>
    /// Bottom rows of a striped board (no other move): the first drawing has a line of 1s and a line of 2s one
    /// drag away each, the second a three-line of 2s and, to its right, a four-line of 1s.
    /// </summary>
    public static TheoryData<string, string[], int, BotMove> KnownBest => new()
    {
        // Collecting the objective's colour beats an equal line that comes first.
        { "objective first", ["11.1.22.2"], 1, new BotMove(8, 0, Direction.Left) },
        // No objective in reach: the four-line's rocket scores more than either three-line.
        { "then points", [".......1.", "22.2.11.1"], 2, new BotMove(7, 1, Direction.Down) },
    };

    /// <summary>
    /// Cells count from the left and from the bottom. In the first drawing the 2 at column 8 moves
    /// to column 7 and joins those at 5 and 6. In the second the 1 in the upper row drops to column
    /// 7 and makes a line from 5 to 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownBest))]
    public void Lookahead_takes_the_move_its_score_puts_first(string why, string[] rows, int objectiveSlot, BotMove best)
    {
        var host = new HeadlessHost(3);
        var gm = new StripedBoard(rows).Load(host, classicSlot: objectiveSlot);
        var bot = new LookaheadBot(1);

        var chosen = bot.Choose(gm);

        Assert.True(chosen == best, $"{why}: chose {chosen} from {string.Join("; ", bot.lastValues)}");
        // Single also fails when the expected move was valued twice or not at all.
        var value = bot.lastValues.Single(v => v.move == best).value;
        // The comparison is strict: a tie with the best move fails, since the choice would then
        // hang on the order in which moves are tried.
        Assert.All(bot.lastValues.Where(v => v.move != best), v => Assert.True(value.CompareTo(v.value) > 0, $"{why}: {v} ranks with {value}"));
    }

    /// <summary>
    /// Each row gives won, lost, objectives and points for the better turn, then the same four for
    /// the worse. In the first four rows the worse turn leads in something that ranks lower: in the
    /// fourth, 0 objectives and 1 point must beat -1 objectives and 99999 points.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 0, false, false, 99, 99999)]   // a win beats any number of objectives and points
    [InlineData(false, false, 0, 0, false, true, 99, 99999)]   // any turn that does not lose beats one that does
    [InlineData(false, false, 1, 0, false, false, 0, 99999)]   // objectives before points
    [InlineData(false, false, 0, 1, false, false, -1, 99999)]  // spreading jelly counts against a turn
    [InlineData(false, false, 2, 200, false, false, 2, 100)]   // then the points
    public void Move_values_rank_a_win_first_a_loss_last_then_objectives_then_points(bool wonA, bool lostA, int objA, int ptsA, bool wonB, bool lostB, int objB, int ptsB)
    {
        var better = new MoveValue(wonA, lostA, objA, ptsA);
        var worse = new MoveValue(wonB, lostB, objB, ptsB);
        // Both directions are checked, because a comparison that answers 1 whatever the order
        // would pass the first line alone.
        Assert.True(better.CompareTo(worse) > 0);
        Assert.True(worse.CompareTo(better) < 0);
    }
}

/// <summary>
/// The rule kept here is that a run's outcome may depend on the settings and on its own index, but
/// not on the shard or thread that plays it. Otherwise merged reports would drift from whole ones.
/// </summary>
public sealed class SimulatorShardTests
{
    /// <summary>
    /// The default of shard 1 of 1 is the unsliced simulation. Whole and sliced runs share these
    /// settings because Merge refuses shards that were played with others.
    /// </summary>
    private static Simulator.Options Options(string bot, int shard = 1, int shards = 1) => new()
    {
        levelSource = "#4", runs = 7, seed = 2, bot = bot, threads = 2, shard = shard, shards = shards,
        botOptions = new BotOptions { playouts = 8, depth = 2 },
    };

    /// <summary>
    /// The star collections are joined into text, since a tuple would compare arrays by reference
    /// and not by content. A report field left out of this tuple is not compared.
    /// </summary>
    private static object Outcome(Simulator.Report r) =>
        (r.bot, r.runs, r.wins, r.winRate, r.movesUsedMedian, r.movesUsedMin, r.movesUsedMax, r.movesLeftMedian, r.scoreMedian, r.scoreMin, r.scoreMax,
            string.Join(",", r.stars), string.Join(",", r.starsWon), string.Join(",", r.starsLost), r.violations);

    /// <summary>
    /// Shards are numbered from 1. Each partial is written to JSON and read back, so that a value
    /// lost in the format shows up in the merged report.
    /// </summary>
    private static List<(string, Simulator.Partial)> Shards(string bot, int n) =>
        Enumerable.Range(1, n)
            .Select(k => ($"shard{k}.json", Simulator.ReadPartials(Simulator.ToJson([Simulator.RunShard(Options(bot, k, n))]), $"shard{k}.json").Single()))
            .ToList();

    /// <summary>
    /// Seven runs do not divide evenly by 3 or 2, so those slices differ in size; seven shards
    /// leave one run each on average.
    /// </summary>
    [Theory]
    [InlineData("random", 3)]
    [InlineData("mcts", 2)]
    [InlineData("greedy", 7)]
    public void Shards_merged_give_the_report_of_one_run(string bot, int n)
    {
        var whole = Simulator.Run(Options(bot));
        var merged = Assert.Single(Simulator.Merge(Shards(bot, n)));
        Assert.Equal(Outcome(whole), Outcome(merged));
    }

    [Fact]
    public void Shards_are_disjoint_and_cover_every_run()
    {
        // Run indices start at 0 and shard numbers at 1. Sorting the joined slices shows both
        // faults at once: a run played twice makes the list longer, and a run left out makes it
        // shorter.
        var all = Enumerable.Range(1, 4).SelectMany(k => Simulator.ShardRuns(10, k, 4)).OrderBy(x => x);
        Assert.Equal(Enumerable.Range(0, 10), all);
    }

    [Fact]
    public void A_merge_with_a_shard_missing_twice_given_or_played_otherwise_is_refused_with_the_reason()
    {
        var shards = Shards("random", 3);
        Assert.Contains("shard 2/3 missing", Assert.Throws<FormatException>(() => Simulator.Merge([shards[0], shards[2]])).Message);
        // All three shards are present here, so the repeated one is the only ground for refusal.
        Assert.Contains("are both shard 1/3", Assert.Throws<FormatException>(() => Simulator.Merge([shards[0], shards[0], shards[1], shards[2]])).Message);
        // This shard has the number and count that the gap needs, but it was played with seed 3
        // and without the shared bot options. Its position fits, so only its settings can give it
        // away.
        var other = Simulator.RunShard(new Simulator.Options { levelSource = "#4", runs = 7, seed = 3, bot = "random", threads = 1, shard = 2, shards = 3 });
        Assert.Contains("other settings", Assert.Throws<FormatException>(() => Simulator.Merge([shards[0], ("other.json", other), shards[2]])).Message);
    }

    /// <summary>
    /// The cases get further into the check one by one: not a list, an empty list, an unknown
    /// format, shard 3 of 2, and finally a valid header whose results do not match its slice.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a shard's result")]
    [InlineData("[]", "holds no shard's result")]
    [InlineData("[{\"format\":\"something else\"}]", "of this version")]
    [InlineData("[{\"format\":\"gemfall-simulate-shard-1\",\"runs\":4,\"shard\":3,\"shards\":2}]", "is not a slice")]
    [InlineData("[{\"format\":\"gemfall-simulate-shard-1\",\"runs\":4,\"shard\":1,\"shards\":2,\"results\":[{\"run\":1}]}]", "its runs are not those of shard 1/2")]
    public void A_file_that_is_not_a_shard_is_named_and_explained(string json, string reason)
    {
        // The JSON is passed as text; the file name serves as a label for the message.
        var e = Assert.Throws<FormatException>(() => Simulator.ReadPartials(json, "x.json"));
        Assert.Contains("x.json", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
