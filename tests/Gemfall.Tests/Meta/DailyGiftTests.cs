/*
 * Opens the Menu in a headless host with a prepared gift record and checks which chest is due,
 * what it pays and what is stored afterwards. A record holds the last day and currentId, a
 * zero-based index into the seven rewards; Player writes it, Visit starts the Menu on it,
 * OpenAndClaim takes the gift and Stored reads the record back. Settings, clock and save data are
 * static, so a test creates the host first, then changes them, then starts the Menu. A second
 * class scripts a week of gifts with a tournament and compares the shipped rewards at shop prices.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Headless.Scripts;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;

namespace Gemfall.Tests.Meta;

public class DailyGiftTests
{
    /// <summary>
    /// An entry is one day, written as key:amount pairs joined by colons: the third gives one
    /// booster1 and 30 coins. The array index matches currentId, so day 4 is index 3.
    /// </summary>
    private static readonly string[] Week = { "coin:10", "coin:20", "booster1:1:coin:30", "bonus1:2", "coin:50", "booster2:2:coin:50", "coin:100:bonus3:1" };

    /// <summary>A Menu visit for a player at level 20 with the week above; the gift, if due, is left opening.</summary>
    private static HeadlessHost Visit(MemoryPreferenceStore store, Action? tune = null)
    {
        var host = new HeadlessHost(store: store);
        // A copy is installed because tune may overwrite single entries, and the shared Week array
        // would carry such a change into later tests. tune runs before StartMenu, so the gift is
        // built from the changed settings.
        StaticData.gameSettings!.dailyGift = (string[])Week.Clone();
        tune?.Invoke();
        host.StartMenu();
        host.Step(2);
        return host;
    }

    private static MemoryPreferenceStore Player(int level = 20, DailyGiftManager.DailyGiftData? gift = null)
    {
        var store = Store(level);
        if (gift != null) store.SetString(DailyGiftManager.dailyGiftKey, JsonRecord.ToJson(gift));
        return store;
    }

    /// <summary>
    /// False when no manager exists, when its node is destroyed and when its canvas is hidden, so
    /// tests need not know how the gift went away.
    /// </summary>
    private static bool Showing => DailyGiftManager.instance is { node.destroyed: false } g && g.mainCanvas.visible;

    /// <summary>Lets the chest open and taps Claim, as a player does.</summary>
    private static void OpenAndClaim(HeadlessHost host)
    {
        // Claim cannot be tapped until it becomes interactable; the limit makes a chest that stays
        // shut fail the test and not hang it.
        Assert.True(host.RunUntil(() => DailyGiftManager.instance!.claimBtnRect.interactable, 30 * 6));
        host.RunSeconds(0.6f);
        host.TapNode(DailyGiftManager.ClaimName);
        host.Step();
        Assert.False(Showing);
    }

    private static DailyGiftManager.DailyGiftData Stored() => JsonRecord.FromJson<DailyGiftManager.DailyGiftData>(Prefs.GetString(DailyGiftManager.dailyGiftKey));

    [Fact]
    public void A_claim_of_day_3_and_a_return_five_days_later_gives_day_4_and_the_same_day_shows_nothing()
    {
        var store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-06-01", currentId = 2 });
        var host = Visit(store);
        Assert.True(Showing);
        Assert.Equal("Today", DailyGiftManager.instance!.chests[2].text.text);
        Assert.True(DailyGiftManager.instance.chests[2].borderImg.visible);
        Assert.True(DailyGiftManager.instance.chests[1].checkImg.visible);
        Assert.Equal("Day 4", DailyGiftManager.instance.chests[3].text.text);
        OpenAndClaim(host);
        Assert.Equal(new DailyGiftManager.DailyGiftData { lastDay = "2025-06-02", currentId = 3 }.currentId, Stored().currentId);
        Assert.Equal("2025-06-02", Stored().lastDay);

        // back to the Menu the same day: nothing
        host.context.MakeCurrent();
        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        Assert.False(Showing);

        // five days later: day 4 (index 3), not day 1
        Clock.Advance(TimeSpan.FromDays(5));
        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        Assert.True(Showing);
        Assert.Equal("Today", DailyGiftManager.instance!.chests[3].text.text);
        // The amount is read before the chest opens, since opening already adds the reward to
        // playerData; the claim then has to write it to the store.
        var before = SaveManager.playerData!.bonus1;
        OpenAndClaim(host);
        Assert.Equal(before + 2, SaveManager.playerData!.bonus1);
        Assert.Equal(before + 2, Saved().bonus1);
        Assert.Equal(4, Stored().currentId);
    }

    [Fact]
    public void After_day_7_the_key_goes_and_day_1_shows_again_at_once()
    {
        var store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-05-30", currentId = 6 });
        var host = Visit(store);
        var coins = Coins;
        OpenAndClaim(host);
        Assert.Equal(coins + 100, Saved().coins);
        // Claiming index 6 removes the record, where earlier days store the next index. With no
        // last day left to compare, the next Menu visit offers day 1 on the same date.
        Assert.False(Prefs.HasKey(DailyGiftManager.dailyGiftKey));

        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        Assert.True(Showing);
        Assert.Equal("Today", DailyGiftManager.instance!.chests[0].text.text);
        Assert.All(DailyGiftManager.instance.chests, c => Assert.False(c.checkImg.visible));
    }

    /// <summary>
    /// The row runs from -300 to 300 and n rewards cut it into n + 1 equal parts: two sit at -300 +
    /// 200 = -100 and -300 + 400 = 100, one at -300 + 300 = 0.
    /// </summary>
    [Theory]
    // two rewards split the 600-unit row into thirds
    [InlineData("booster2:2:coin:50", new[] { -100f, 100f })]
    // one reward is centred
    [InlineData("bonus1:1", new[] { 0f })]
    // a trailing key without an amount is ignored
    [InlineData("coin:5:bonus2:1:booster3", new[] { -100f, 100f })]
    public void The_rewards_sit_evenly_under_the_opened_chest(string day, float[] xs)
    {
        var store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-05-30", currentId = 1 });
        // currentId is 1, so the case has to replace entry 1, the chest that opens today.
        var host = Visit(store, () => StaticData.gameSettings!.dailyGift[1] = day);
        Assert.True(host.RunUntil(() => DailyGiftManager.instance!.rewards.Count > 0, 30 * 4));
        Assert.Equal(xs, DailyGiftManager.instance!.rewards.Select(r => r.rectImg.anchoredPosition.X).ToArray());
    }

    [Fact]
    public void Opening_grants_each_reward_at_once_with_its_icon_and_an_unreadable_amount_counts_1()
    {
        var store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-05-30", currentId = 4 });
        // Covers the odd inputs in one chest: a word, a zero and a negative amount each count as
        // 1, and the unknown key gems pays its 7 as coins, with the coin icon.
        var host = Visit(store, () => StaticData.gameSettings!.dailyGift[4] = "booster1:two:bonus3:0:gems:7:booster2:-4");
        var p = SaveManager.playerData!;
        var (rocket, magic, coins, bomb) = (p.booster1, p.bonus3, p.coins, p.booster2);
        Assert.True(host.RunUntil(() => DailyGiftManager.instance!.rewards.Count > 0, 30 * 4));
        var gift = DailyGiftManager.instance!;
        Assert.Equal((rocket + 1, magic + 1, coins + 7, bomb + 1), (p.booster1, p.bonus3, p.coins, p.booster2));
        Assert.Equal(new[] { "neutral_rocket", "bonus_magic", "coin", "neutral_bomb" }, gift.rewards.Select(r => r.img.sprite).ToArray());
        Assert.Equal(new[] { "x1", "x1", "x7", "x1" }, gift.rewards.Select(r => r.text.text).ToArray());
        // not saved before Claim
        Assert.Equal(rocket, Saved().booster1);
        Assert.Equal("chest_open_1", gift.chests[4].chestImg.sprite);
        Assert.Equal(DailyGiftManager.OpenedSize, gift.chests[4].chestImg.sizeDelta);
    }

    [Theory]
    [InlineData(14, 7, false)]
    [InlineData(20, 6, false)]
    [InlineData(20, 7, true)]
    public void The_gift_needs_its_level_and_seven_rewards_each_with_a_colon(int level, int days, bool colonMissing)
    {
        var host = Visit(Player(level), () =>
        {
            var s = StaticData.gameSettings!;
            s.dailyGiftMinLevel = 15;
            s.dailyGift = Week.Take(days).ToArray();
            // The player has no record, so day 1 is due; a colon missing from day 4 still holds
            // back the whole gift.
            if (colonMissing && days == 7) s.dailyGift[3] = "coin50";
        });
        host.RunSeconds(1);
        Assert.False(Showing);
        // Showing is also false for a gift that is open but hidden, so the open popups are checked
        // too.
        Assert.DoesNotContain(nameof(DailyGiftManager), Open());
    }

    [Fact]
    public void A_clock_moved_back_grants_nothing_and_the_next_gift_comes_the_day_after()
    {
        var store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-06-05", currentId = 3 });
        var host = Visit(store);
        Assert.False(Showing);
        // The stored day lay ahead of the clock. It is pulled back to today with currentId
        // unchanged; otherwise the player would wait until the clock passed the old date.
        Assert.Equal("2025-06-02", Stored().lastDay);
        Assert.Equal(3, Stored().currentId);

        Clock.Advance(TimeSpan.FromDays(1));
        SceneManager.LoadNow(MenuScene.Name);
        host.Step(2);
        Assert.True(Showing);
        Assert.Equal("Today", DailyGiftManager.instance!.chests[3].text.text);
    }

    [Fact]
    public void The_date_compared_is_the_local_one()
    {
        // 23:30 in UTC is already the next day two hours east
        var store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-06-02", currentId = 1 });
        var host = new HeadlessHost(store: store);
        // The clock is set between creating the host and starting the Menu, which Visit leaves no
        // room for. Both settings below name the same instant, so the date changes through the
        // offset alone.
        Clock.Set(new DateTimeOffset(2025, 6, 2, 23, 30, 0, TimeSpan.Zero));
        Assert.Equal("2025-06-02", DailyGiftManager.GetToday());
        Clock.Set(new DateTimeOffset(2025, 6, 3, 1, 30, 0, TimeSpan.FromHours(2)));
        Assert.Equal("2025-06-03", DailyGiftManager.GetToday());
        Assert.Equal(new DateTimeOffset(2025, 6, 2, 23, 30, 0, TimeSpan.Zero), Clock.UtcNow);
        host.StartMenu();
        host.Step(2);
        Assert.True(Showing);
    }

    [Fact]
    public void A_damaged_record_starts_a_new_cycle()
    {
        var store = Store(20);
        // The text lacks its closing brace and has wrong types, so it cannot be read as a record,
        // and the Menu acts as if there were none.
        store.SetString(DailyGiftManager.dailyGiftKey, "{\"lastDay\": 5, \"currentId\": \"x\"");
        var host = Visit(store);
        Assert.True(Showing);
        Assert.Equal("Today", DailyGiftManager.instance!.chests[0].text.text);

        // This record is readable, but 12 lies past the last index, 6, and leads to day 1 as well.
        store = Player(gift: new DailyGiftManager.DailyGiftData { lastDay = "2025-05-01", currentId = 12 });
        Visit(store);
        Assert.Equal("Today", DailyGiftManager.instance!.chests[0].text.text);
    }
}

public class TimedFeaturesScriptTests
{
    [Fact]
    public void A_script_moves_the_clock_through_a_week_of_gifts_and_a_tournament_to_its_claim()
    {
        var dir = Directory.CreateTempSubdirectory("gemfall-week-").FullName;
        try
        {
            var player = new PlayerData { level = 30, coins = 100, bonus1 = 3, bonus2 = 3, bonus3 = 3, booster1 = 3, booster2 = 3, booster3 = 3 };
            // The tournament ends two and a half days after the headless clock's start, inside the
            // week that the script plays through.
            var tournament = new TournanentData { score = 200, endTimeLong = Clock.HeadlessStart.AddDays(2.5).ToUnixTimeSeconds() };
            for (var i = 0; i < 49; i++)
            {
                // two opponents ahead, the others far behind, all at their final scores from the start
                var s = i < 2 ? 300 - i : 150 - i;
                // The four lists run in parallel, index i being one opponent. Scores are 300 and
                // 299, then 148 down to 102, so the player's 200 is third; equal current and final
                // scores keep that rank as time passes.
                tournament.names.Add("Opponent" + i);
                tournament.scores.Add(s);
                tournament.finalScores.Add(s);
                tournament.progressAC.Add(0);
            }
            var prefs = new
            {
                ints = new Dictionary<string, int>(),
                texts = new Dictionary<string, string>
                {
                    [SaveManager.PlayerDataKey] = JsonRecord.ToJson(player),
                    [TournamentManager.tournamentKey] = JsonRecord.ToJson(tournament),
                },
            };
            File.WriteAllText(Path.Combine(dir, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(prefs));
            var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "week-of-gifts.script");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = ScriptSession.RunHeadless(script, dir, 1, json: true, stdout, stderr);
            Assert.True(code == ScriptResult.Passed, stderr.ToString());
            using var state = System.Text.Json.JsonDocument.Parse(stdout.ToString());
            var p = state.RootElement.GetProperty("player");
            // the week: 310 coins and one of each but the magic bonus twice; third place: 350 coins, 2 rockets, a hammer
            Assert.Equal(100 + 310 + 350, p.GetProperty("coins").GetInt32());
            // The counts all started at 3, so 7, 4 and 4 are net gains of 4, 1 and 1, and the
            // bonuses below gained 2, 1 and 1.
            Assert.Equal(new[] { 7, 4, 4 }, p.GetProperty("boosters").EnumerateArray().Select(e => e.GetInt32()));
            Assert.Equal(new[] { 5, 4, 4 }, p.GetProperty("bonuses").EnumerateArray().Select(e => e.GetInt32()));
            Assert.Empty(state.RootElement.GetProperty("popups").EnumerateArray());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Each_day_of_the_shipped_week_is_worth_at_least_the_day_before_at_shop_prices()
    {
        var s = GameSettings.Load(Content.Root);
        // The shop sells three of a booster or a bonus for its price.
        double Worth(string day)
        {
            var parts = day.Split(':');
            var sum = 0.0;
            for (var i = 0; i + 1 < parts.Length; i += 2)
            {
                var n = int.Parse(parts[i + 1]);
                // The switch binds tighter than the product, so it picks the price of one piece,
                // which n then multiplies. Other keys count as coins at face value:
                // booster1:1:coin:30 is worth a third of booster1's price plus 30.
                sum += n * parts[i] switch
                {
                    "bonus1" => s.priceCoinForBonus1 / 3.0,
                    "bonus2" => s.priceCoinForBonus2 / 3.0,
                    "bonus3" => s.priceCoinForBonus3 / 3.0,
                    "booster1" => s.priceCoinForBooster1 / 3.0,
                    "booster2" => s.priceCoinForBooster2 / 3.0,
                    "booster3" => s.priceCoinForBooster3 / 3.0,
                    _ => 1.0,
                };
            }
            return sum;
        }
        var worth = s.dailyGift.Select(Worth).ToArray();
        Assert.Equal(7, worth.Length);
        for (var d = 1; d < worth.Length; d++)
            Assert.True(worth[d] >= worth[d - 1], $"day {d + 1} is worth {worth[d]:F0} coins, less than day {d}'s {worth[d - 1]:F0}");
    }
}
