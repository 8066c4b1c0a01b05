/*
 * Drives whole levels through a headless host and checks two things: what happens between a win
 * and its popup, and which analytics events a level sends. The finale tests mostly start from
 * WinOneRow, which returns as soon as the Win state is seen, and then step on while the leftover
 * moves are paid out and turned into rockets. The analytics tests start from AnalyticsHost and
 * read the static recorder back through Design and Screens. Player data, chosen boosters and
 * tutorial flags are static as well, so a test sets them before it loads the level.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;
using State = Gemfall.Board.GameManager.GameState;

namespace Gemfall.Tests.Board;

/// <summary>The finale of a won level and the level's analytics events.</summary>
public class WinSequenceTests
{
    /// <summary>
    /// Eight rows of blocking holes; the playable row is appended after them and so becomes y = 0.
    /// </summary>
    private static readonly string[] Holes = Enumerable.Repeat("XXXXXXXXX", 8).ToArray();

    /// <summary>
    /// One row under blocking holes, so nothing refills: the swap at (0,0) lines up the three 2s that are
    /// the only objective, and leaves three plain pieces (1, 3, 4) with 5 moves.
    /// </summary>
    private static GameManager WinOneRow(HeadlessHost host)
    {
        // Six moves, because the winning swap spends one and the finale tests count on five being
        // left.
        var level = new LevelBuilder { moves = 6, farObjective = false }.Rows(Holes.Append("2122.3.4.").ToArray()).Build();
        // Slots count from 0 while the digits in the row count from 1, so slot 1 means the 2s. The
        // amount added next belongs to this target by position.
        level.targetClassics.Add(1);
        level.targetAmounts.Add(3);
        var gm = host.LoadLevel(level);
        // A drag is only made once the board has reached Play; the number is an upper limit on the
        // wait, not a fixed delay.
        Assert.True(host.RunUntil(() => gm._State == State.Play, 300), $"state {gm._State}");
        host.DragCell(0, 0, Direction.Right);
        Assert.True(host.RunUntil(() => gm._State == State.Win, 300));
        return gm;
    }

    /// <summary>
    /// Where the 1, 3 and 4 stand after the swap turns 2122 into 1222 and the three 2s clear: the 1
    /// has moved from x = 1 to x = 0, the others have not moved.
    /// </summary>
    private static readonly (int x, int y)[] PlainCells = [(0, 0), (5, 0), (7, 0)];

    [Fact]
    public void Five_moves_left_and_three_plain_pieces_give_five_times_2000_and_rockets_vertical_horizontal_vertical()
    {
        var host = new HeadlessHost();
        var gm = WinOneRow(host);
        // movesAtWin keeps the five leftover moves, while _Moves is what the finale counts down.
        Assert.Equal((5, State.Win, GameManager.EndState.Win), (gm.movesAtWin, gm._State, gm._EndState));

        var converted = new List<ItemType>();
        // A rocket stays on its cell for many frames, so the set lets a cell add its type once
        // only, at the frame its rocket is first seen. That makes the list the order of
        // conversion.
        var seen = new HashSet<(int, int)>();
        var pointsPerMove = new List<int>();
        // The baseline is taken before the first step, so the first paid move is measured like the
        // later ones.
        var (moves, score) = (gm._Moves, gm.ScoreManager.wonPoints);
        while (gm._Moves > 0)
        {
            host.Step();
            foreach (var c in PlainCells)
                if (gm._Cells[c.x, c.y].item is { type: ItemType.Horizontal or ItemType.Vertical } it && seen.Add(c)) converted.Add(it.type);
            // The score gain is recorded only on frames where the move counter fell. Two moves
            // paid in one frame would show up as a single entry of 4000, so the checks below also
            // prove that moves are paid on separate frames.
            if (gm._Moves < moves) pointsPerMove.Add(gm.ScoreManager.wonPoints - score);
            (moves, score) = (gm._Moves, gm.ScoreManager.wonPoints);
            // Ends the loop with a readable failure if the counter stops falling, instead of
            // hanging the test run.
            Assert.True(host.Frame < 30 * 30, "the moves were never counted down");
        }
        // Three conversions for five moves: once the three plain pieces are used up, the last two
        // moves still pay points but make no rocket.
        Assert.Equal([ItemType.Vertical, ItemType.Horizontal, ItemType.Vertical], converted);
        // each move is 2000 points; the last one's frame may also see the first rocket fire
        Assert.Equal([2000, 2000, 2000, 2000], pointsPerMove.Take(4));
        Assert.Equal(5, pointsPerMove.Count);
        Assert.True(pointsPerMove[4] >= 2000);
        Assert.True(gm.tapToSkipLabel.visible);

        Assert.True(host.RunUntil(() => gm.winPopup != null, 30 * 20));
        // every rocket fired: no special is left on the row
        Assert.DoesNotContain(gm._Cells.Cast<Cell>(), c => c.item is { type: ItemType.Horizontal or ItemType.Vertical });
        Assert.False(gm.tapToSkipLabel.visible);
        // A lower bound only, since the rockets that fire may score on top of the 10000 points for
        // the moves.
        Assert.True(gm.finaleScore >= 5 * 2000);
        Assert.Equal(6, gm._ColorCount);
        Assert.Equal(State.Win, gm._State);
    }

    [Fact]
    public void A_tap_during_the_conversions_stops_the_rockets_still_pays_every_move_and_opens_the_popup_at_once()
    {
        var host = new HeadlessHost();
        var gm = WinOneRow(host);
        // Stops when the first of the five moves has been paid, at which point exactly one piece
        // has become a rocket.
        Assert.True(host.RunUntil(() => gm._Moves == 4, 30 * 10));
        var rockets = gm._Cells.Cast<Cell>().Count(c => c.item is { type: ItemType.Horizontal or ItemType.Vertical });
        Assert.Equal(1, rockets);

        // The tap lands on a hole in the middle of the board, so it cannot start a swap and acts
        // purely as a skip.
        host.PressAt(host.CellScreenPosition(4, 4));
        host.Release();
        Assert.True(host.RunUntil(() => gm.winPopup != null, 8), "the popup did not follow the tap at once");
        // The same count as before the tap shows both that no further piece was converted and that
        // the existing rocket did not fire.
        Assert.Equal(rockets, gm._Cells.Cast<Cell>().Count(c => c.item is { type: ItemType.Horizontal or ItemType.Vertical }));
        // Exact here, unlike in the full finale: the four unpaid moves are still credited, and no
        // rocket fires to add more.
        Assert.Equal(5 * 2000, gm.finaleScore);
        Assert.True(gm.hasSkippedFinalAnim);
    }

    [Theory]
    [InlineData(0, false)] // the row above: its rockets fly up out of the board, into the top bar
    [InlineData(0, true)]  // skipped while the rockets are on their way
    [InlineData(5, false)] // a level whose objectives take rockets, played to its win by the bot
    [InlineData(5, true)]
    public void After_the_finale_no_effect_runs_and_no_flown_picture_is_left_showing(int levelNumber, bool skip)
    {
        var host = new HeadlessHost(seed: 3);
        GameManager gm;
        if (levelNumber == 0) gm = WinOneRow(host);
        else
        {
            // Tutorials are switched off before the load so that the bot plays the level without
            // them.
            StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
            gm = host.LoadLevelNumber(levelNumber);
            var bot = new AutoPlayer();
            Assert.True(host.RunUntil(() =>
            {
                bot.Frame();
                if (bot.down) host.PressAt(bot.position); else host.Release();
                // Popups are removed on every frame to keep the bot's way clear. The list is
                // copied first because destroying a node may change what is being enumerated.
                foreach (var p in Popup.OpenPopups().ToList()) p.node.Destroy();
                // Stopping on Lose too makes a lost game fail at the state check below right away,
                // rather than after the full 18000 frames.
                return gm._State is State.Win or State.Lose;
            }, 30 * 600));
            Assert.Equal(State.Win, gm._State);
        }
        if (skip)
        {
            // Waits until two moves are paid, for example from 5 down to 3, so the skip comes with
            // rockets already made. The win must therefore leave at least two moves, or this
            // condition is never met.
            Assert.True(host.RunUntil(() => gm._Moves < gm.movesAtWin - 1, 30 * 20));
            host.PressAt(host.CellScreenPosition(4, 4));
            host.Release();
        }
        Assert.True(host.RunUntil(() => gm.winPopup != null, 30 * 60));
        // Gives whatever is still flying when the popup opens time to end before the board is
        // inspected.
        host.RunSeconds(2);

        Assert.Empty(Engine.FindAll<Gemfall.Presentation.Effect>().Where(e => e.active).Select(e => e.node.name));
        var left = new List<string>();
        // Flown pictures are looked for in two places: under each objective's picture and in the
        // shared effects container.
        foreach (var target in gm.TargetManager._Targets) Showing(target.rectImgTarget, left);
        Showing(gm.effectsManager.FXContainer, left);
        Assert.True(left.Count == 0, "left showing: " + string.Join(", ", left));
    }

    /// <summary>
    /// Collects the visible images below n, but not n itself, so an objective's own picture is not
    /// reported. A hidden child is skipped with its whole subtree, since nothing beneath it can
    /// show.
    /// </summary>
    private static void Showing(Node n, List<string> found)
    {
        foreach (var c in n.Children)
        {
            if (!c.VisibleInHierarchy) continue;
            if (c is ImageNode { sprite: not null } img) found.Add($"{c.parent!.name}/{c.name} ({img.sprite})");
            Showing(c, found);
        }
    }

    /// <summary>
    /// Without a given store the host gets a new empty one, so no earlier unique start is
    /// remembered. Pass a store to inspect what was saved.
    /// </summary>
    private static HeadlessHost AnalyticsHost(IPreferenceStore? store = null)
    {
        var host = new HeadlessHost(store: store ?? new MemoryPreferenceStore());
        QuillmarManager.Initialize();
        return host;
    }

    /// <summary>
    /// Turns the recorded design events into "name=value" texts in the order they were recorded;
    /// the invariant culture keeps the numbers the same on every machine.
    /// </summary>
    private static List<string> Design() =>
        QuillmarManager.analyticsRecorder.OfKind(AnalyticsEvent.Design).Select(e => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{e["name"]}={e["value"]}")).ToList();

    private static List<string> Screens() => QuillmarManager.analyticsRecorder.OfKind(AnalyticsEvent.Screen).Select(e => (string)e["name"]!).ToList();

    [Theory]
    [InlineData(5, "00", "0005")]
    [InlineData(7, "00", "0007")]
    [InlineData(48, "00", "0048")]
    [InlineData(100, "01", "0100")]
    [InlineData(1234, "12", "1234")]
    [InlineData(9999, "99", "9999")]
    public void A_level_start_is_named_by_its_hundred_and_its_padded_number(int id, string range, string padded)
    {
        var host = AnalyticsHost();
        // The player's current level has to equal the loaded id, otherwise no unique start would
        // be sent.
        SaveManager.playerData = new PlayerData { level = id };
        var gm = host.LoadLevel(new LevelBuilder { id = id }.Build());
        Assert.Equal((range, padded), (gm.rangeStr, gm.levelStr));
        Assert.Equal([$"level_start:{range}:{padded}=1", $"level_start_unique:{range}:{padded}=1"], Design());
        Assert.Equal([$"Level {id}"], Screens());
        Assert.Contains($"LogFirebaseEventLevelStart({id})", host.native.calls);
    }

    [Fact]
    public void Past_level_9999_only_the_screen_view_and_the_finales_two_events_are_sent()
    {
        var host = AnalyticsHost();
        var gm = host.LoadLevel(new LevelBuilder { id = 12345 }.Build());
        Assert.Equal(("", "12345"), (gm.rangeStr, gm.levelStr));
        Assert.Empty(Design());
        Assert.Equal(["Level 12345"], Screens());
        // Called directly, without playing to an end, to show that neither result adds a design
        // event for such a level.
        gm.TrackWin();
        gm.TrackLose();
        Assert.Empty(Design());
    }

    [Fact]
    public void The_first_tutorial_levels_and_the_boosters_chosen_are_reported_at_the_start()
    {
        var host = AnalyticsHost();
        SaveManager.playerData = new PlayerData { level = 2 };
        // Indexes count from 0 and event names from 1: entries 0 and 2 are reported as booster1
        // and booster3.
        StaticData.usedBoosters[0] = StaticData.usedBoosters[2] = true;
        host.LoadLevel(new LevelBuilder { id = 2 }.Build());
        Assert.Equal(
        [
            "Tutorial:v1:2:2_01_level2=1", "level_start:00:0002=1", "level_start_unique:00:0002=1",
            "level_booster_selected:00:0002:booster1=1", "level_booster_selected:00:0002:booster3=1",
        ], Design());
    }

    [Fact]
    public void A_second_start_of_the_same_current_level_sends_no_unique_start()
    {
        var store = new MemoryPreferenceStore();
        var host = AnalyticsHost(store);
        SaveManager.playerData = new PlayerData { level = 12 };
        host.LoadLevel(new LevelBuilder { id = 12 }.Build());
        var again = host.LoadLevel(new LevelBuilder { id = 12 }.Build());
        Assert.Equal(["level_start:00:0012=1", "level_start_unique:00:0012=1", "level_start:00:0012=1"], Design());
        Assert.False(again.analyticsData.trackUnique);
        // The first start stored 12 under this key, which is how the second one knows it is not
        // unique.
        Assert.Equal(12, store.GetInt(GameManager.GaLevelKey));

        // a replayed done level is never unique
        SaveManager.playerData.level = 20;
        // A unique start is recorded right after its plain start, so a plain start in last place
        // means that none followed.
        host.LoadLevel(new LevelBuilder { id = 12 }.Build());
        Assert.Equal("level_start:00:0012=1", Design()[^1]);
    }

    [Fact]
    public void A_win_after_two_hammers_and_a_paid_continue_reports_the_bonus_twice_and_the_paid_continue()
    {
        var host = AnalyticsHost();
        SaveManager.playerData = new PlayerData { level = 50, coins = 30, bonus1 = 2 };
        var gm = new StripedBoard(new LevelBuilder { id = 50, moves = 1, farObjective = false }, "22.2").WithSpareMove()
            .Load(host, classicSlot: 1, classicAmount: 3);
        // The same cell is hit twice. Each hit uses up one bonus1 but no move, so the single move
        // is still there afterwards.
        foreach (var (x, y) in new[] { (4, 6), (4, 6) })
        {
            host.TapNode("Bonus1");
            host.PressCell(x, y);
            host.Release();
            Assert.True(host.RunUntil(() => gm._State == State.Play, 300));
        }
        Assert.Equal(0, SaveManager.playerData.bonus1);
        Assert.Equal(1, gm._Moves);

        host.DragCell(8, 7, Direction.Up); // the spare move: no objective
        Assert.True(host.RunUntil(() => gm.outOfMoves != null, 300));
        host.RunSeconds(1.4f);
        host.TapNode(OutOfMoves.ContinueName);
        Assert.Equal((State.Play, 5), (gm._State, gm._Moves));
        // Closes the gap in 22.2: the fourth piece moves one cell left and lines up three.
        host.DragCell(2, 0, Direction.Right);
        Assert.True(host.RunUntil(() => gm._State == State.Win, 300));

        var events = Design();
        // Start events come first in the recorder, so the comparison begins at the completion and
        // covers everything sent after it. The two moves reported are the spare one and the
        // winning one; the hammers are not counted.
        var start = events.IndexOf("level_complete:00:0050=1");
        Assert.Equal(
        [
            "level_complete:00:0050=1", "level_moves:00:0050=2", "level_bonus_used:00:0050:bonus1=2",
            "level_continue:00:0050:p:win=1", "level_complete_unique:00:0050=1",
        ], events.Skip(start));
        Assert.Contains("LogFirebaseEventLevelEnd(50)", host.native.calls);

        // Stars and score are reported later than the completion because the finale still adds
        // points for the leftover moves.
        Assert.True(host.RunUntil(() => gm.winPopup != null, 30 * 30));
        Assert.Equal($"level_star:00:0050={gm.ScoreManager.starLevel}", Design()[^2]);
        Assert.Equal($"level_score:00:0050={gm.ScoreManager.wonPoints}", Design()[^1]);
    }

    [Fact]
    public void Giving_up_after_a_paid_continue_reports_the_loss_its_moves_and_the_continue()
    {
        var host = AnalyticsHost();
        SaveManager.playerData = new PlayerData { level = 50, coins = 30 };
        var gm = LevelEndTests.Decide(host, win: false);
        Assert.True(host.RunUntil(() => gm.outOfMoves != null, 300));
        host.RunSeconds(1.4f);
        host.TapNode(OutOfMoves.ContinueName);
        Assert.Equal(State.Play, gm._State);

        // one more move, and the coins are spent: the second offer gives up unseen
        gm._Moves = 1;
        // Fills hintCells and hintDirections, from which the next line takes a swap that is sure
        // to be legal.
        Assert.True(gm.FindPossibleMoves(false));
        host.DragCell(gm.hintCells[0].x, gm.hintCells[0].y, gm.hintDirections[0]);
        Assert.True(host.RunUntil(() => gm.losePopup != null, 300), $"state {gm._State}, moves {gm._Moves}");
        var events = Design();
        Assert.Equal(
        [
            "level_lost:00:0050=1", "level_moves:00:0050=2", "level_continue:00:0050:p:lose=1", "level_lost_unique:00:0050=1",
        ], events.Skip(events.IndexOf("level_lost:00:0050=1")));
        Assert.DoesNotContain(events, e => e.StartsWith("level_complete", StringComparison.Ordinal));
    }
}
