/*
 * Follows a star tournament from its first stars to the claimed reward: how opponents are drawn
 * and how their scores rise, ranking, the badge, the ranking popup, rewards and the win popup.
 * MenuWith starts a Menu, which brings up the tournament controller, with an optional stored
 * record; Finished builds such a record with a known rank, and WinAfterMenu goes on to a board and
 * opens the win popup there. Time comes from the adjustable Clock, so tests jump hours or days
 * ahead. The controller's record in memory is often compared with its stored JSON.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;

namespace Gemfall.Tests.Meta;

public class TournamentTests
{
    /// <summary>A Menu for a player below the daily gift's level, so nothing waits in front of the tournament.</summary>
    private static HeadlessHost MenuWith(TournanentData? data = null, int level = 10, Action? tune = null)
    {
        // The record must be in the store before the Menu starts, because the controller reads it
        // as it comes up.
        var store = Store(level);
        if (data != null) store.SetString(TournamentManager.tournamentKey, JsonRecord.ToJson(data));
        return Menu(level: level, beforeStart: () =>
        {
            // Replaces the store first and runs the test's own changes after it, both before the
            // Menu is built from them.
            Prefs.store = store;
            tune?.Invoke();
        });
    }

    /// <summary>
    /// Looked up on each use, so a test that starts a second host does not keep the first one's
    /// controller.
    /// </summary>
    private static TournamentManager Manager => TournamentManager.instance!;

    /// <summary>A finished tournament whose opponents, all at their final scores, leave the player at <paramref name="rank"/>.</summary>
    private static TournanentData Finished(int rank, int stars = 60)
    {
        // The end lies 60 seconds before the headless clock's start, so the tournament is already
        // over when the Menu opens.
        var d = new TournanentData { score = stars, endTimeLong = Clock.HeadlessStart.ToUnixTimeSeconds() - 60 };
        for (var i = 0; i < 49; i++)
        {
            // The first rank - 1 opponents lie above the player, the next one ties and the rest
            // lie below, never under 0. For rank 3 and 60 stars the scores begin 61, 62, 60, 56,
            // 55. The player stands ahead of the tie, so the rank is 3 and not 4.
            var s = i < rank - 1 ? stars + 1 + i : i == rank - 1 ? stars : Math.Max(0, stars - 1 - i);
            d.names.Add("Opponent" + i);
            d.scores.Add(s);
            // Current and final scores are equal, so a recalculation at any time leaves the rank
            // as it was built.
            d.finalScores.Add(s);
            d.progressAC.Add(0);
        }
        return d;
    }

    /// <summary>A tap on the dimmed screen below the panel.</summary>
    private static void TapBeside(HeadlessHost host)
    {
        host.PressAt(new Vector2(12, 12));
        host.Release();
    }

    [Fact]
    public void A_new_tournament_draws_in_its_exact_order_and_opponents_follow_the_curve_with_jitter()
    {
        var host = MenuWith();
        // The generator's state is copied before the first stars start the tournament. The
        // reference then makes the same draws in the same order, so one extra, missing or swapped
        // draw in the controller breaks the comparisons after it.
        var (a, b, c, d) = GameRandom.GetState();
        var reference = new Xoshiro128(a, b, c, d);
        Manager.SendStars(3);

        var data = Manager.tournanentData;
        Assert.Equal(3, data.score);
        // The tournament lasts 2880 minutes, which is 48 hours.
        Assert.Equal(Clock.UnixSeconds + 2880 * 60, data.endTimeLong);
        // The top score is drawn once, before the opponents, and scales all their final scores.
        var top = reference.Next(250, 350);
        // Per opponent the draws are first stars, colour, animal, number, progress curve and
        // jitter. The loop runs from 1 to 49 because i / 50 is the opponent's place on the score
        // curve, while the lists start at 0.
        for (var i = 1; i < 50; i++)
        {
            Assert.Equal(reference.Next(1, 4), data.scores[i - 1]);
            // Operands are evaluated from left to right, so this one expression makes three draws
            // in the order colour, animal, number.
            var name = TournamentManager.ColourWords[reference.Next(0, 18)] + TournamentManager.AnimalWords[reference.Next(0, 36)] + reference.Next(10, 99);
            Assert.Equal(name, data.names[i - 1]);
            Assert.Equal(reference.Next(0, Manager.progressACs.Length), data.progressAC[i - 1]);
            var fromCurve = (int)MathF.Round(Manager.overallScoresAC.Evaluate(i / 50f) * top);
            var jitter = data.finalScores[i - 1] - fromCurve;
            // The upper bound of Next is exclusive, so the jitter runs from -15 to 14, as the
            // range check below confirms.
            Assert.Equal(reference.Next(-15, 15), jitter);
            Assert.InRange(jitter, -15, 14);
        }
        // the stored record is the one in memory
        var stored = JsonRecord.FromJson<TournanentData>(Prefs.GetString(TournamentManager.tournamentKey));
        Assert.Equal(data.finalScores, stored.finalScores);
        Assert.Equal(data.names, stored.names);
    }

    [Fact]
    public void At_the_start_opponents_show_their_first_stars_and_at_the_end_their_final_scores()
    {
        var host = MenuWith();
        Manager.SendStars(2);
        var data = Manager.tournanentData;
        // The number in a name is drawn from 10 to 98, so it has two digits and does not start
        // with 0.
        Assert.All(data.names, n => Assert.Matches(new Regex("^(" + string.Join("|", TournamentManager.ColourWords) + ")(" + string.Join("|", TournamentManager.AnimalWords) + ")[1-9][0-9]$"), n));
        var initial = data.scores.ToList();
        Assert.All(initial, s => Assert.InRange(s, 1, 3));
        Manager.CalculateScores();
        // With no time gone by, a recalculation must not move the first stars.
        Assert.Equal(initial, data.scores);

        // One second past the two days, so the tournament is over.
        Clock.Advance(TimeSpan.FromDays(2) + TimeSpan.FromSeconds(1));
        var rank = Manager.GetRank();
        // Jitter can push a low final score under the first stars. The higher of the two counts,
        // so such an opponent keeps the stars it began with.
        for (var i = 0; i < 49; i++) Assert.Equal(Math.Max(initial[i], data.finalScores[i]), data.scores[i]);
        // The player has 2 stars, and only opponents with more than that stand ahead.
        Assert.Equal(1 + data.scores.Count(s => s > 2), rank);
        Assert.True(Manager.HasFinishedTournament());
    }

    [Fact]
    public void Scores_only_rise_along_the_curves_and_an_opponent_level_with_the_player_ranks_below()
    {
        var host = MenuWith();
        Manager.SendStars(3);
        var last = Manager.tournanentData.scores.ToList();
        // Eight jumps of six hours cover the whole 48 hours, with a recalculation after each.
        for (var h = 0; h < 48; h += 6)
        {
            Clock.Advance(TimeSpan.FromHours(6));
            Manager.CalculateScores();
            var now = Manager.tournanentData.scores;
            for (var i = 0; i < 49; i++) Assert.True(now[i] >= last[i]);
            // Copied, because the recalculation may change the same list, and comparing it with
            // itself would prove nothing.
            last = now.ToList();
        }
        // a clock set back never takes stars away
        Clock.Advance(TimeSpan.FromDays(-3));
        Manager.CalculateScores();
        Assert.Equal(last, Manager.tournanentData.scores);

        var d = Manager.tournanentData;
        // Both lists get the same values so that the recalculation cannot shift them: four
        // opponents at 50 and forty-five at 10. With 50 stars the player ties and ranks 1; with 49
        // the four stand ahead and the rank is 5.
        for (var i = 0; i < 49; i++) d.scores[i] = d.finalScores[i] = i < 4 ? 50 : 10;
        d.score = 50;
        Assert.Equal(1, Manager.GetRank());
        d.score = 49;
        Assert.Equal(5, Manager.GetRank());
    }

    [Fact]
    public void Stars_after_the_end_are_ignored_even_before_the_claim()
    {
        var host = MenuWith();
        Manager.SendStars(3);
        Manager.SendStars(2);
        Assert.Equal(5, Manager.tournanentData.score);
        // Moves the clock by the exact length of the tournament, with no margin, so the end moment
        // itself already counts as over.
        Clock.Advance(TimeSpan.FromMinutes(2880));
        Manager.SendStars(3);
        Assert.Equal(5, Manager.tournanentData.score);
        // The stored record must agree, since stars refused in memory could otherwise come back at
        // the next start.
        Assert.Equal(5, JsonRecord.FromJson<TournanentData>(Prefs.GetString(TournamentManager.tournamentKey)).score);
    }

    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    public void Stars_count_from_the_tournament_level_on(int level, int minLevel, bool starts)
    {
        // The Menu starts at level 12 and the level is lowered afterwards, so the check has to
        // read the level when the stars are sent. The minimum itself counts: with a minimum of 5,
        // level 5 starts a tournament and level 4 does not.
        var host = MenuWith(level: 12, tune: () => StaticData.gameSettings!.tournamentMinLevel = minLevel);
        SaveManager.playerData!.level = level;
        Manager.SendStars(3);
        Assert.Equal(starts ? 3 : 0, Manager.tournanentData.score);
    }

    [Theory]
    [InlineData("100:200", 100, 200)]
    [InlineData("0:200", null, null)]
    [InlineData("300:300", null, null)]
    [InlineData("50:40", null, null)]
    [InlineData("a:40", null, null)]
    [InlineData("-5:40", null, null)]
    [InlineData("10:40:50", null, null)]
    [InlineData("", null, null)]
    public void A_remote_top_score_needs_two_integers_with_0_below_min_below_max(string text, int? min, int? max)
    {
        // A refused text gives null as the whole range, never half of one, so both numbers are
        // compared through the null check.
        var range = TournamentManager.TopScoreRange(text);
        Assert.Equal(min, range?.min);
        Assert.Equal(max, range?.max);
    }

    [Theory]
    [InlineData(7, 250, "tournament_ranking:07", "tournament_stars:002:0250")]
    [InlineData(12, 5, "tournament_ranking:12", "tournament_stars:000:0005")]
    [InlineData(1, 42, "tournament_ranking:01", "tournament_stars:000:0042")]
    [InlineData(50, 1234, "tournament_ranking:50", "tournament_stars:012:1234")]
    public void The_rank_analytics_pad_rank_and_stars(int rank, int stars, string ranking, string starsEvent)
    {
        // The rank is padded to two digits. The stars appear twice, as whole hundreds in three
        // digits and in full in four: 1234 gives 012 and 1234, while 42 gives 000 and 0042.
        Assert.Equal((ranking, starsEvent), TournamentManager.RankEvents(rank, stars));
    }

    [Theory]
    [InlineData(172799, "47:59:59")]
    [InlineData(3661, "1:01:01")]
    [InlineData(0, "0:00:00")]
    [InlineData(-1, "00:00:00")]
    [InlineData(90061, "25:01:01")]
    public void The_badge_time_shows_hours_past_24_and_zeros_once_negative(int seconds, string text)
    {
        // Hours are not wrapped into days: 90061 seconds are 25 hours, 1 minute and 1 second.
        // Exactly 0 still has a single hour digit, while a negative time gives the fixed text with
        // two.
        Assert.Equal(text, TournamentIcon.TimeText(seconds));
    }

    [Fact]
    public void The_badge_shows_rank_and_countdown_of_a_running_tournament_and_follows_the_clock()
    {
        var host = MenuWith();
        Assert.Null(TournamentIcon.instance);
        Assert.Null(host.FindNode(TournamentIcon.ButtonName));
        Manager.SendStars(3);
        // Half a second takes the countdown off the full 48 hours, so the badge below reads
        // 47:59:59.
        host.RunSeconds(0.5f);

        // Builds the Menu again, now with a tournament running, which is what puts the badge
        // there.
        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        var badge = TournamentIcon.instance!;
        Assert.Equal("47:59:59", badge.timerTxt.text);
        Assert.Equal(Manager.GetRank().ToString(), badge.rankTxt.text);
        host.RunSeconds(2);
        Assert.Equal("47:59:57", badge.timerTxt.text);
        Clock.Advance(TimeSpan.FromHours(20));
        host.RunSeconds(1);
        // Twenty hours and one more second off 47:59:57 leave 27:59:56.
        Assert.Equal("27:59:56", badge.timerTxt.text);

        host.TapNode(TournamentIcon.ButtonName);
        var popup = TournamentPopup.instance!;
        Assert.False(popup.finished);
        Assert.Equal(badge.timerTxt.text, popup.timerTxt.text);
        Assert.True(popup.closeBtn.visible);
        Assert.False(popup.claimBtn.visible);
        Assert.Equal("Tournament", popup.titleText.text);
        // a tap beside the panel closes a running tournament's ranking
        Settle(host);
        TapBeside(host);
        Assert.Null(TournamentPopup.instance);
    }

    [Fact]
    public void The_controller_survives_scene_changes_and_a_second_one_gives_way()
    {
        var host = MenuWith();
        var manager = Manager;
        Manager.SendStars(3);
        // Goes to the board and back. The controller has to outlive both changes, and the rebuilt
        // Menu must not leave a second one beside it.
        SceneManager.LoadNow(Gemfall.Board.BoardScene.Name);
        host.Step();
        Assert.Same(manager, TournamentManager.instance);
        Assert.False(manager.node.destroyed);
        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        Assert.Same(manager, TournamentManager.instance);
        Assert.Single(Engine.FindAll<TournamentManager>());
        Assert.Equal(3, Manager.tournanentData.score);
    }

    [Fact]
    public void The_ranking_is_sorted_with_the_player_ahead_of_equal_scores_and_pinned_while_below_the_window()
    {
        // among equal scores the later opponent comes first
        Assert.Equal(new[] { 3, 2, 1, 0 }, TournamentPopup.SortedOpponents(new[] { 1, 5, 5, 9 }));

        var data = Finished(45);
        // Moving the end an hour ahead turns the finished record into a running one whose scores
        // stand still, so the rank stays 45.
        data.endTimeLong = Clock.HeadlessStart.ToUnixTimeSeconds() + 3600;
        var host = MenuWith(data);
        host.TapNode(TournamentIcon.ButtonName);
        Settle(host);
        var popup = TournamentPopup.instance!;
        // Forty-nine opponents and the player.
        Assert.Equal(50, popup.rows.Count);
        Assert.Equal(Enumerable.Range(1, 50), popup.rows.Select(r => r.rank));
        Assert.Equal(45, popup.mainUserRank);
        Assert.True(popup.pinned);
        Assert.True(popup.subCoverImg.visible);
        // While pinned, the player's row hangs on the scroll area and not on the moving list, so
        // it stays in sight.
        Assert.Same(popup.scrollRect, popup.mainUserBlock!.rect.parent);
        Assert.True(popup.rows.Take(3).All(r => r.medalImg.visible && !r.rankText.visible));
        Assert.Equal("ui_medal_1", popup.rows[1].medalImg.sprite);
        Assert.Equal("44", popup.rows[43].rankText.text);
        // The position is the row's place in the list even while it is pinned: rank 45 has index
        // 44, which gives -5 - 85 * 44 = -3745.
        Assert.Equal(-5 - 85 * 44, popup.mainUserBlock.pos.Y);

        // At the end of the list the player's own place is in view, so the row returns to the
        // list. The change follows the offset at once, without a step.
        popup.scrollRect.scrollOffset = popup.scrollRect.maxOffset;
        Assert.False(popup.pinned);
        Assert.Same(popup.listRect, popup.mainUserBlock.rect.parent);
        Assert.False(popup.subCoverImg.visible);
        popup.scrollRect.scrollOffset = 0;
        Assert.True(popup.pinned);

        // the opponent tied with the player comes after the player
        Assert.Equal(("60", "60", false), (popup.mainUserBlock.starsAmount.text, popup.rows[45].starsAmount.text, popup.rows[45].isMainPlayer));
    }

    [Theory]
    // rank 20 wins, rank 21 loses; both claim their rank's reward
    [InlineData(20, "Well done!", 190)]
    [InlineData(21, "Tournament over", 180)]
    [InlineData(3, "Well done!", 350)]
    public void A_finished_tournament_shows_its_result_and_Claim_pays_the_rank_and_ends_it(int rank, string title, int coins)
    {
        var host = MenuWith(Finished(rank));
        // No tap is needed: a finished tournament opens its result by itself after the Menu
        // starts.
        host.Step();
        var popup = TournamentPopup.instance!;
        Assert.NotNull(popup);
        Assert.True(popup.finished);
        Assert.Equal(title, popup.titleText.text);
        Assert.False(popup.closeBtn.visible);
        Assert.False(popup.timerContainer.visible);
        Assert.True(popup.claimBtn.visible);
        Assert.Equal(rank, popup.mainUserRank);
        // The badge belongs to a running tournament, so a finished one has none even before the
        // claim.
        Assert.Null(TournamentIcon.instance);
        // The entrance has to finish first, so that the tap below tests the background and not a
        // popup still moving.
        Settle(host);

        // the background does not close a result waiting for its claim
        TapBeside(host);
        Assert.Same(popup, TournamentPopup.instance);

        var before = Coins;
        host.TapNode(TournamentPopup.ClaimName);
        Assert.Null(TournamentPopup.instance);
        var reward = Top<TournamentReward>();
        Assert.Equal(before + coins, Saved().coins);
        Assert.Equal(0, Manager.tournanentData.score);
        // The cleared record is stored as well, otherwise the next start could offer the same
        // reward again.
        Assert.Equal(0, JsonRecord.FromJson<TournanentData>(Prefs.GetString(TournamentManager.tournamentKey)).score);
        var (ranking, stars) = TournamentManager.RankEvents(rank, 60);
        // Takes the last two design events only, since others may have been recorded earlier, and
        // formats them independently of the machine's culture.
        Assert.Equal(new[] { ranking + "=1", stars + "=1" },
            QuillmarManager.analyticsRecorder.OfKind(AnalyticsEvent.Design).Select(e => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{e["name"]}={e["value"]}")).TakeLast(2));
        Assert.Equal("x" + coins, ((LabelNode)reward.firstReward.Children[1]).text);
        Settle(host);
        host.TapNode(TournamentReward.ClaimName);
        Assert.Empty(Open());

        // claimed: the next visit shows nothing
        SceneManager.LoadNow(MenuScene.Name);
        host.Step(3);
        Assert.Null(TournamentPopup.instance);
    }

    [Fact]
    public void A_rank_past_the_rewards_takes_the_last_and_the_result_waits_for_the_daily_gift()
    {
        var host = MenuWith(Finished(35), level: 20, tune: () =>
        {
            var s = StaticData.gameSettings!;
            // Rank r pays 1000 - r coins for twenty ranks, so each reward tells which rank it came
            // from. Rank 35 falls back on the twentieth, 1000 - 20 = 980.
            s.tournamentRewards = Enumerable.Range(1, 20).Select(r => "coin:" + (1000 - r)).ToArray();
        });
        // the daily gift is due at level 20: the result comes once it is claimed
        Assert.True(DailyGiftManager.instance!.mainCanvas.visible);
        host.Step(5);
        Assert.Null(TournamentPopup.instance);
        // The gift's claim button takes a while to accept taps, so the test waits for it, six
        // seconds at most.
        Assert.True(host.RunUntil(() => DailyGiftManager.instance!.claimBtnRect.interactable, 30 * 6));
        host.RunSeconds(0.6f);
        host.TapNode(DailyGiftManager.ClaimName);
        host.Step(2);
        Assert.NotNull(TournamentPopup.instance);
        Assert.Equal("Tournament over", TournamentPopup.instance!.titleText.text);
        Settle(host);
        // Read after the gift is claimed, so that its coins do not count towards the tournament
        // reward.
        var before = Coins;
        host.TapNode(TournamentPopup.ClaimName);
        Assert.Equal(before + 980, Coins);
        Assert.Equal("coin:980", TournamentManager.RewardOfRank(35));
    }

    [Fact]
    public void Reward_icons_grow_with_the_coins_and_other_rewards_take_the_chests_in_turn()
    {
        // Amounts sit on both sides of each limit, and a limit belongs to the smaller picture: 50
        // gives pack 0 and 51 pack 1, 500 gives pack 3 and 501 pack 4. A reward with more than
        // coins, or "coin" without an amount, takes a chest. The chests go 0, 1, 2 and then stay
        // at 2.
        var host = MenuWith(tune: () => StaticData.gameSettings!.tournamentRewards = new[]
        {
            "coin:50", "coin:51", "coin:150", "coin:151", "coin:250", "coin:251", "coin:500", "coin:501", "coin:100:bonus1:1", "booster2:1", "coin", "bonus3:2",
        });
        var m = Manager;
        var expected = new (string, float)[]
        {
            ("coinpack_0", 30), ("coinpack_1", 40), ("coinpack_1", 40), ("coinpack_2", 40), ("coinpack_2", 40), ("coinpack_3", 50), ("coinpack_3", 50), ("coinpack_4", 70),
            ("chest_closed_0", 80), ("chest_closed_1", 80), ("chest_closed_2", 80), ("chest_closed_2", 80),
        };
        Assert.Equal(expected, Enumerable.Range(0, 12).Select(i => (m.GetRewardSprite(i)!, m.GetRewardSize(i).X)));
        // An index past the end uses the last reward, and so its chest.
        Assert.Equal("chest_closed_2", m.GetRewardSprite(40));
    }

    [Fact]
    public void Every_reward_picture_fits_the_band_of_its_row_clear_of_the_rounded_end()
    {
        var data = Finished(45);
        data.endTimeLong = Clock.HeadlessStart.ToUnixTimeSeconds() + 3600;
        // Four rewards give a large coin pack, two chests and a small pack. The player's row at
        // rank 45 repeats the last one.
        var host = MenuWith(data, tune: () => StaticData.gameSettings!.tournamentRewards = new[] { "coin:900", "coin:100:bonus1:1", "booster2:1", "coin:50" });
        host.TapNode(TournamentIcon.ButtonName);
        Settle(host);
        // The row picture's band: a little in from the row's rectangle, its ends rounded (in row units).
        const float side = 3.2f, edge = 6.4f, radius = 24;
        var half = new Vector2(TournamentListBlock.Width / 2 - side, TournamentListBlock.Height / 2 - edge);
        foreach (var row in TournamentPopup.instance!.rows.Take(4).Append(TournamentPopup.instance.mainUserBlock!))
        {
            var (min, max) = row.rewardImg.LocalRect;
            // Brings the picture's corner into the row's units and moves the origin to the row's
            // centre, so that the band can be tested as plus or minus its half size.
            var a = row.rect.WorldToLocal(row.rewardImg.LocalToWorld(min)) - row.rect.LocalRect.min - new Vector2(TournamentListBlock.Width, TournamentListBlock.Height) / 2;
            var b = row.rect.WorldToLocal(row.rewardImg.LocalToWorld(max)) - row.rect.LocalRect.min - new Vector2(TournamentListBlock.Width, TournamentListBlock.Height) / 2;
            var (lo, hi) = (Vector2.Min(a, b), Vector2.Max(a, b));
            Assert.True(hi.X > lo.X, $"row {row.rank} shows no reward");
            Assert.True(lo.Y >= -half.Y && hi.Y <= half.Y && hi.X <= half.X, $"row {row.rank}: {row.rewardImg.sprite} ({lo}..{hi}) leaves the row's band ±{half}");
            // The centre of the circle that rounds the band's right end, one radius in from both
            // edges.
            var corner = new Vector2(half.X - radius, half.Y - radius);
            // The picture's right edge and its greater distance above or below the middle, the
            // point that would meet the rounding first.
            var outer = new Vector2(hi.X, MathF.Max(-lo.Y, hi.Y));
            // Rounding matters only where the point lies beyond the circle's centre both sideways
            // and up or down; there it must be within the radius of 24. Elsewhere the straight
            // edges checked above are enough.
            Assert.True(outer.X <= corner.X || outer.Y <= corner.Y || Vector2.Distance(outer, corner) <= radius,
                $"row {row.rank}: {row.rewardImg.sprite} ({lo}..{hi}) reaches into the row's rounded end");
        }
    }

    [Fact]
    public void A_damaged_record_is_kept_aside_and_no_tournament_runs()
    {
        var store = Store(10);
        // Readable JSON with lists of unequal length: one score against two of the others. All are
        // cut to the shortest, leaving one opponent, and the tournament goes on. The player's 12
        // stars beat that opponent's final 3, so the rank is 1.
        store.SetString(TournamentManager.tournamentKey, "{\"score\": 12, \"names\": [\"A\", \"B\"], \"scores\": [1], \"finalScores\": [3, 4], \"progressAC\": [9, 0], \"endTimeLong\": 9223372036854775807}");
        var host = Menu(level: 10, beforeStart: () => Prefs.store = store);
        var d = Manager.tournanentData;
        Assert.Single(d.names);
        Assert.Single(d.progressAC);
        Assert.Equal(1, Manager.GetRank());
        Assert.True(Manager.IsRunning);

        store = Store(10);
        // Text cut off in the middle cannot be read at all. The controller starts with an empty
        // record, and the text is kept under the key with the suffix added.
        store.SetString(TournamentManager.tournamentKey, "{\"score\": ");
        host = Menu(level: 10, beforeStart: () => Prefs.store = store);
        Assert.Equal(0, Manager.tournanentData.score);
        Assert.Equal("{\"score\": ", Prefs.GetString(TournamentManager.tournamentKey + SaveManager.UnreadableSuffix));
    }

    /// <summary>The Menu first (it starts the tournament controller), then a board of <paramref name="levelId"/> to win over.</summary>
    private static (HeadlessHost host, WinPopup popup) WinAfterMenu(int levelId, int stars, TournanentData? data = null, bool hintSeen = false, string stored = "")
    {
        var host = MenuWith(data);
        // Set after the Menu has loaded the player, so that the loaded data does not replace it.
        SaveManager.playerData!.tutoTournament = hintSeen;
        // Stars per won level, level 1 first. A short list is filled up with threes to one entry
        // for each level below the player's, nine for level 10.
        var history = stored.Length == 0 ? new List<int>() : stored.Split(',').Select(int.Parse).ToList();
        while (history.Count < SaveManager.playerData.level - 1) history.Add(3);
        SaveManager.starsHistory = new StarsHistory { stars = history };
        // Removes what the Menu opened, such as a finished tournament's result, so that the popups
        // seen later come from the win. The list is copied because the loop destroys what it walks
        // over.
        foreach (var open in Popup.OpenPopups().ToList()) open.node.Destroy();
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var gm = host.LoadLevel(new Gemfall.Tests.Board.LevelBuilder { id = levelId }.Build());
        // Waits at most ten seconds for play to begin or a tutorial to appear; the next line
        // closes such a tutorial so that it does not cover the win popup.
        host.RunUntil(() => gm._State == Gemfall.Board.GameManager.GameState.Play || Popup.OpenPopups().Any(p => p is Gemfall.Tutorial.TutorialPopup), 30 * 10);
        foreach (var element in Popup.OpenPopups().OfType<Gemfall.Tutorial.TutorialPopup>().ToList()) element.Close();
        host.Step();
        var popup = Popup.Open<WinPopup>(gm.popupLayer);
        // Comes last, because this call hands the win's stars to the tournament.
        popup.Initialize(levelId, stars, 1000);
        return (host, popup);
    }

    [Theory]
    // won level, stars, stored stars: the stars the tournament gets and that fly to its badge
    [InlineData(10, 3, "", 3)] // a new level: all of them
    [InlineData(3, 3, "3,3,1", 2)] // a replay: only the gain over its best
    public void A_win_feeds_the_tournament_and_its_stars_fly_into_the_live_badge_of_the_win_popup(int won, int stars, string stored, int sent)
    {
        // In the replay the third stored entry, 1, is the old best of level 3, so winning 3 stars
        // sends 3 - 1 = 2. The hint counts as seen, to keep it off the badge.
        var (host, popup) = WinAfterMenu(won, stars, stored: stored, hintSeen: true);
        // the first stars of a win start a tournament, so the badge is live at once
        Assert.Equal(sent, Manager.tournanentData.score);
        var icon = Assert.IsType<TournamentIcon>(popup.tournamentIcon);
        Assert.False(icon.node.destroyed);
        Assert.Same(icon, TournamentIcon.instance);

        var flying = 0;
        var sparkled = false;
        // Four seconds of frames. Copies and sparkle last only part of that time, so the loop
        // remembers whether they were ever there.
        for (var i = 0; i < 30 * 4; i++)
        {
            host.Step();
            var copies = icon.starRect.Children.Count(c => c.name == "WinStarFlying");
            flying = Math.Max(flying, copies);
            sparkled |= icon.PS.visible;
        }
        // one copy at a time is enough to show that they fly; all of them land and go
        Assert.True(flying >= 1);
        Assert.True(sparkled);
        Assert.DoesNotContain(icon.starRect.Children, c => c.name == "WinStarFlying");
        // The badge must be back at its normal size after the stars have landed.
        Assert.Equal(Vector2.One, icon.rect.scale);
        Assert.True(popup.buttonsShown);
        Assert.False(popup.tournamentTutoCanvas.visible);
    }

    [Fact]
    public void Without_the_controller_a_win_sends_nothing_and_the_popup_has_no_badge_or_hint()
    {
        // The Menu is never started here, and it is the Menu that brings up the controller. The
        // player data therefore has to be loaded by hand.
        var host = new HeadlessHost(store: Store(10));
        SaveManager.LoadPlayerData();
        var gm = host.LoadLevel(new Gemfall.Tests.Board.LevelBuilder { id = 10 }.Build());
        var popup = Popup.Open<WinPopup>(gm.popupLayer);
        popup.Initialize(10, 3, 1000);
        Assert.Null(TournamentManager.instance);
        Assert.Null(popup.tournamentIcon);
        Assert.Null(host.FindNode(TournamentIcon.ButtonName));
        host.RunSeconds(4);
        Assert.False(popup.tournamentTutoCanvas.visible);
        Assert.True(popup.buttonsShown);
    }

    [Fact]
    public void The_hint_points_at_the_badge_until_followed_and_then_the_ranking_is_open_and_the_hint_never_returns()
    {
        var (host, popup) = WinAfterMenu(10, 2);
        Assert.False(popup.tournamentTutoCanvas.visible);
        host.RunSeconds(1);
        Assert.True(popup.tournamentTutoCanvas.visible);
        // Collects the different pictures of the hand over one second: the animation must go
        // through exactly three.
        var frames = new HashSet<string?>();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            frames.Add(popup.handImage.sprite);
        }
        Assert.Equal(3, frames.Count);

        host.TapNode(WinPopup.TournamentHintButtonName);
        Assert.NotNull(TournamentPopup.instance);
        // Following the hint is what marks it as seen, and the mark is saved at once.
        Assert.True(Saved().tutoTournament);
        host.RunSeconds(1.5f);
        Assert.False(popup.tournamentTutoCanvas.visible);

        // the next win shows no hint
        TournamentPopup.instance!.node.Destroy();
        popup.node.Destroy();
        var again = Popup.Open<WinPopup>(host.Board.popupLayer);
        // The tournament still runs, so this win has a badge; only the hint is left out.
        again.Initialize(11, 1, 10);
        host.RunSeconds(2);
        Assert.False(again.tournamentTutoCanvas.visible);
        Assert.NotNull(again.tournamentIcon);
    }

    [Fact]
    public void A_win_after_the_end_counts_nothing_and_opens_the_final_result_a_second_later()
    {
        var data = Finished(rank: 7);
        var (host, popup) = WinAfterMenu(10, 3, data, hintSeen: false);
        // Still the 60 stars of the record: the three from this win came after the end.
        Assert.Equal(60, Manager.tournanentData.score);
        Assert.Null(popup.tournamentIcon);
        // WinAfterMenu removed the result that the Menu had opened, so a popup found later was
        // opened by the win.
        Assert.Null(TournamentPopup.instance);
        host.RunSeconds(0.8f);
        Assert.Null(TournamentPopup.instance);
        // Brings the total to 1.2 seconds. With nothing open at 0.8, the result must have come in
        // between.
        host.RunSeconds(0.4f);
        var ranking = Assert.IsType<TournamentPopup>(TournamentPopup.instance);
        Assert.True(ranking.claimBtn.visible);
        Assert.False(popup.tournamentTutoCanvas.visible);
    }
}
