using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Gemfall.Services;
using Gemfall.Tests.Board;
using Xunit;

namespace Gemfall.Tests.Meta;

/// <summary>The win popup: what a win records, the chest bar and chest, and the way on.</summary>
public class WinPopupTests
{
    private static List<int> Stars(string list) => list.Length == 0 ? new() : list.Split(',').Select(int.Parse).ToList();

    /// <summary>A board of level 60's objectives to open the popup over, with the player's records as given.</summary>
    private static (HeadlessHost host, GameManager gm) Board(PlayerData player, string stars = "", int levelId = 60)
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        SaveManager.playerData = player;
        // as a load leaves it: one entry per done level
        var list = Stars(stars);
        while (list.Count < player.level - 1) list.Add(3);
        SaveManager.starsHistory = new StarsHistory { stars = list };
        // The win popup on its own: no board tutorial and no element popup over it.
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        var gm = host.LoadLevel(new LevelBuilder { id = levelId }.Build());
        host.RunUntil(() => gm._State == GameManager.GameState.Play || Popup.OpenPopups().Any(p => p is Gemfall.Tutorial.TutorialPopup), 30 * 10);
        foreach (var element in Popup.OpenPopups().OfType<Gemfall.Tutorial.TutorialPopup>().ToList()) element.Close();
        host.Step();
        return (host, gm);
    }

    private static WinPopup Open(GameManager gm, int levelId, int star, int score = 4321)
    {
        var popup = Popup.Open<WinPopup>(gm.popupLayer);
        popup.Initialize(levelId, star, score);
        return popup;
    }

    private static PlayerData Saved() => JsonRecord.FromJson<PlayerData>(Prefs.GetString(SaveManager.PlayerDataKey));

    [Theory]
    // player level, streak, stored stars, won level, stars: level, streak, stars and chest after; stars for the tournament; chest bar shown
    [InlineData(20, 1, "3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3", 20, 2, 21, 2, 1, 2, true)] // a new level: everything moves
    [InlineData(20, 3, "3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3", 20, 3, 21, 3, 1, 3, true)] // the streak stops at 3
    [InlineData(10, 1, "3,3,3,3,3,3,3,3,3", 10, 1, 11, 1, 1, 1, true)] // below the streak's first level (15) it stays
    [InlineData(20, 0, "3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3", 20, 0, 21, 1, 1, 0, true)] // no stars: none animated, none sent
    [InlineData(20, 2, "3,1,2", 2, 3, 20, 2, 0, 2, false)] // a replay with more stars sends only the gain
    [InlineData(20, 2, "3,1,2", 2, 1, 20, 2, 0, 0, false)] // with as many, nothing changes
    [InlineData(20, 2, "3,1,2", 3, 1, 20, 2, 0, 0, false)] // with fewer, nothing changes
    public void A_win_records_level_streak_stars_and_chest_in_order(int level, int streak, string stored, int won, int star,
        int levelAfter, int streakAfter, int chestAfter, int sent, bool chestBar)
    {
        var (host, gm) = Board(new PlayerData { level = level, hatTrick = streak, coins = 5 }, stored, won);
        var before = SaveManager.starsHistory.stars.ToList();
        var popup = Open(gm, won, star);

        Assert.Equal((levelAfter, streakAfter), (Saved().level, Saved().hatTrick));
        Assert.Equal(sent, popup.starsToTournament);
        Assert.Equal(chestBar, popup.chestContainer.visible);
        Assert.Equal("Level " + won, popup.levelTitle.text);
        host.RunSeconds(3);
        Assert.Equal(chestAfter, Saved().levelChest);
        var expected = level == won ? before.Append(star).ToList() : before.Select((s, i) => i == won - 1 ? Math.Max(s, star) : s).ToList();
        Assert.Equal(expected, SaveManager.starsHistory.stars);
        Assert.Equal(expected, JsonRecord.FromJson<StarsHistory>(Prefs.GetString(SaveManager.StarsHistoryKey)).stars);
        // the stars grow in one by one; the score counts up to its full value with separators
        Assert.Equal(star, popup.starRects.Count(s => s.Find(s.name + "Won") != null));
        Assert.Equal("4,321", popup.scoreAmount.text);
        Assert.True(popup.buttonsShown);
        Assert.Equal(5, Saved().coins);
    }

    [Fact]
    public void Winning_a_new_level_at_9_of_10_opens_the_chest_pays_its_coins_at_once_and_shows_the_buttons_after_it_closes()
    {
        var (host, gm) = Board(new PlayerData { level = 60, levelChest = 9, coins = 7 });
        // the chest's coins are a tuning value: read them from the shipped settings
        int chestCoins = StaticData.gameSettings!.coinsInLevelChest;
        Assert.True(chestCoins > 0);
        var popup = Open(gm, 60, 3);
        Assert.True(host.RunUntil(() => popup.winChest != null, 30 * 5));
        Assert.True(popup.wonChest);
        Assert.Equal((7 + chestCoins, 0), (Saved().coins, Saved().levelChest));
        Assert.Equal("10/10", popup.chestProgress.text);
        var chest = popup.winChest!;
        Assert.Equal("+" + chestCoins, chest.amountTxt.text);

        host.RunSeconds(6);
        Assert.False(popup.buttonsShown);
        Assert.False(popup.nextBtnRect.visible);
        Assert.True(chest.collectBtn.visible);
        // no advertisement is ready: the chest offers none
        Assert.False(chest.rewardedBtn.visible);
        host.TapNode(WinChest.CollectName);
        Assert.True(chest.node.destroyed);
        Assert.True(host.RunUntil(() => popup.buttonsShown, 30));
        Assert.Equal((7 + chestCoins).ToString(), popup.coinHolder.text.text);
    }

    [Fact]
    public void The_chests_advertisement_doubles_it_once_and_saves()
    {
        var (host, gm) = Board(new PlayerData { level = 60, levelChest = 9, coins = 0 });
        QuillmarManager.Initialize();
        host.native.onCall = (method, _) =>
        {
            if (method == "ShowRewarded") host.native.SendRewardedCompleted();
        };
        host.native.SendRewardedLoaded();
        host.Step();
        int doubled = 2 * StaticData.gameSettings!.coinsInLevelChest;
        var popup = Open(gm, 60, 1);
        Assert.True(host.RunUntil(() => popup.winChest is { collectBtn.visible: true }, 30 * 10));
        var chest = popup.winChest!;
        Assert.True(chest.rewardedBtn.visible);
        host.TapNode(WinChest.WatchAdName);
        host.Step(2);
        Assert.Equal(("+" + doubled, doubled, false), (chest.amountTxt.text, Saved().coins, chest.rewardedBtn.visible));
        chest.WatchAd();
        host.Step(2);
        Assert.Equal(doubled, Saved().coins);
    }

    [Theory]
    // has rated, player level after the win, minutes in the app: the rating popup comes before the next board
    [InlineData(false, 21, 16f, true)]
    [InlineData(true, 21, 16f, false)]
    [InlineData(false, 20, 16f, false)] // not yet past level 20
    [InlineData(false, 21, 14.9f, false)] // not yet longer than 15 minutes
    [InlineData(false, 40, 60f, true)]
    public void The_rating_request_comes_on_Continue_only_past_its_level_and_time_and_before_any_rating(bool rated, int levelAfter, float minutes, bool asks)
    {
        // a streak already full does not grow, so no streak progress comes first
        var (host, gm) = Board(new PlayerData { level = levelAfter - 1, hatTrick = 3 }, string.Join(",", Enumerable.Repeat(3, levelAfter - 2)), levelAfter - 1);
        if (rated) Prefs.SetInt(RatePopup.HasRatedKey, 1);
        var popup = Open(gm, levelAfter - 1, 2);
        Assert.True(host.RunUntil(() => popup.buttonsShown, 30 * 5));
        Assert.DoesNotContain(Popup.OpenPopups(), p => p is RatePopup);
        GameTime.time = minutes * 60f;

        host.TapNode(WinPopup.ContinueName);
        Assert.Equal(asks, Popup.OpenPopups().FirstOrDefault() is RatePopup);
        Assert.Equal(levelAfter, StaticData.loadedLevel!.id);
        if (asks)
        {
            host.RunSeconds(1);
            Assert.Same(gm, host.Board);
            host.TapNode(RatePopup.StarName(5));
            host.TapNode(RatePopup.RateName);
        }
        Assert.True(host.RunUntil(() => GameManager.instance is { } b && b != gm, 30 * 5), $"scene {host.Scene}, popups {string.Join(",", Popup.OpenPopups())}");
        Assert.Equal(levelAfter, host.Board.level!.id);
        // the next level opens on its pre-level popup
        Assert.True(host.RunUntil(() => Popup.OpenPopups().Any(p => p is PlayPopup), 30 * 3));
    }

    [Fact]
    public void A_grown_streak_shows_its_progress_on_Continue_and_the_rating_request_replaces_it()
    {
        var (host, gm) = Board(new PlayerData { level = 30, hatTrick = 1 }, "", 30);
        var popup = Open(gm, 30, 2);
        Assert.True(host.RunUntil(() => popup.buttonsShown, 30 * 5));
        GameTime.time = 16 * 60f;

        host.TapNode(WinPopup.ContinueName);
        var progress = Assert.IsType<HatTrickProgress>(Popup.OpenPopups()[0]);
        Assert.Same(progress, popup.hatTrickProgress);
        host.RunSeconds(2);
        Assert.Equal(1, progress.poppedSlot);
        Assert.Same(gm, host.Board);

        host.TapNode(HatTrickProgress.ButtonName);
        host.Step();
        Assert.True(progress.node.destroyed);
        Assert.IsType<RatePopup>(Popup.OpenPopups()[0]);
    }

    [Fact]
    public void Menu_leaves_with_the_win_kept_and_the_first_tutorial_levels_report_their_Continue()
    {
        var (host, gm) = Board(new PlayerData { level = 1 }, "", 1);
        QuillmarManager.Initialize();
        StaticData.loadedLevel = gm.level;
        var popup = Open(gm, 1, 3);
        Assert.Equal("Tutorial:v1:1:1_10_continue", popup.trackClickMsg);
        host.TapNode(WinPopup.MenuName); // not before its buttons are there
        Assert.Equal(GameManager.instance, gm);
        Assert.True(host.RunUntil(() => popup.buttonsShown, 30 * 5));
        host.TapNode(WinPopup.ContinueName);
        Assert.Contains(QuillmarManager.designEvents, e => e == "Tutorial:v1:1:1_10_continue");

        (host, gm) = Board(new PlayerData { level = 30 }, string.Join(",", Enumerable.Repeat(3, 29)), 30);
        popup = Open(gm, 30, 2);
        Assert.Null(popup.trackClickMsg);
        Assert.True(host.RunUntil(() => popup.buttonsShown, 30 * 5));
        host.TapNode(WinPopup.MenuName);
        Assert.True(host.RunUntil(() => host.Scene == MenuScene.Name, 30 * 5));
        Assert.Equal(31, Saved().level);
    }
}
