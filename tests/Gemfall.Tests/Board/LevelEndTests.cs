using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>A decided level: what a win saves, and the win popup's way on to the next level.</summary>
public class LevelEndTests
{
    private static List<int> Stars(string list) => list.Length == 0 ? new() : list.Split(',').Select(int.Parse).ToList();

    [Theory]
    // player level, stored stars, won level, stars earned: player level and stars after the win
    [InlineData(5, "3,2,1,0", 5, 2, 6, "3,2,1,0,2")] // the first win of the current level opens the next
    [InlineData(1, "", 1, 0, 2, "0")]
    [InlineData(5, "3,2,1,0", 3, 3, 5, "3,2,3,0")] // a done level won again with more stars keeps them
    [InlineData(5, "3,2,1,0", 2, 1, 5, "3,2,1,0")] // with fewer, nothing changes
    [InlineData(5, "3,2,1,0", 9, 3, 5, "3,2,1,0")] // a level past the current one (a level file) is no progress
    [InlineData(5, "3,2,1,0", 0, 3, 5, "3,2,1,0")]
    public void A_win_records_the_players_level_and_stars_in_the_save(int level, string stored, int won, int earned, int levelAfter, string starsAfter)
    {
        var store = new MemoryPreferenceStore();
        _ = new HeadlessHost(store: store);
        SaveManager.playerData = new PlayerData { level = level, coins = 77, hatTrick = 1, levelChest = 4 };
        SaveManager.starsHistory = new StarsHistory { stars = Stars(stored) };

        SaveManager.RecordWin(won, earned);

        // read back from the store, as the next start of the game does
        SaveManager.Reset();
        SaveManager.LoadPlayerData();
        var saved = SaveManager.playerData!;
        Assert.Equal(levelAfter, saved.level);
        Assert.Equal(Stars(starsAfter), SaveManager.starsHistory.stars);
        // the rest of the record is left to the win popup's own bookkeeping
        Assert.Equal((77, 1, 4), (saved.coins, saved.hatTrick, saved.levelChest));
    }

    [Fact]
    public void Winning_the_last_level_keeps_the_save_readable()
    {
        var store = new MemoryPreferenceStore();
        _ = new HeadlessHost(store: store);
        SaveManager.playerData = new PlayerData { level = SaveManager.MaxLevel, coins = 77 };
        SaveManager.RecordWin(SaveManager.MaxLevel, 3);
        SaveManager.Reset();
        SaveManager.LoadPlayerData();
        Assert.Equal((SaveManager.MaxLevel, 77), (SaveManager.playerData!.level, SaveManager.playerData.coins));
        Assert.Equal(0, GameLog.errorCount);
    }

    /// <summary>Level 50 with one move: the swap of "22.2" takes the three pieces of the only objective, or leaves it far away.</summary>
    internal static GameManager Decide(HeadlessHost host, bool win)
    {
        var gm = new StripedBoard(new LevelBuilder { id = 50, moves = 1, farObjective = false }, "22.2").WithSpareMove()
            .Load(host, classicSlot: 1, classicAmount: win ? 3 : 999);
        host.DragCell(2, 0, Direction.Right);
        Assert.True(host.RunUntil(() => gm._State is GameManager.GameState.Win or GameManager.GameState.Lose, 30 * 20));
        Assert.Equal(win ? GameManager.GameState.Win : GameManager.GameState.Lose, gm._State);
        return gm;
    }

    /// <summary>Runs the finale of a won board until the win popup's buttons are there.</summary>
    internal static WinPopup WinPopupOf(HeadlessHost host, GameManager gm)
    {
        Assert.True(host.RunUntil(() => gm.winPopup is { buttonsShown: true }, 30 * 40), "the win popup's buttons never showed");
        return gm.winPopup!;
    }

    [Fact]
    public void A_won_level_is_saved_and_its_popup_plays_the_next_level_after_its_pre_level_popup()
    {
        var store = new MemoryPreferenceStore();
        var host = new HeadlessHost(store: store);
        SaveManager.playerData = new PlayerData { level = 50, hatTrick = 2 };
        var gm = Decide(host, win: true);
        var popup0 = WinPopupOf(host, gm);

        Assert.Equal(51, SaveManager.playerData.level);
        Assert.Equal(gm.ScoreManager.starLevel, SaveManager.starsHistory.stars[^1]);
        Assert.Contains("\"level\":51", Prefs.GetString(SaveManager.PlayerDataKey));
        Assert.Equal("Level 50", popup0.levelTitle.text);
        Assert.Null(host.FindNode("DecisionBanner"));

        host.TapNode(WinPopup.ContinueName);
        Assert.True(host.RunUntil(() => GameManager.instance != gm && Popup.OpenPopups().OfType<PlayPopup>().Any(), 30 * 20));
        var popup = Popup.OpenPopups().OfType<PlayPopup>().Single();
        Assert.True(popup.inLevel);
        Assert.Equal("Level 51", popup.levelTitle.text);
        // the board waits for the popup before its objectives banner and play
        host.RunSeconds(2);
        Assert.Equal(GameManager.GameState.TargetPopup, host.Board._State);

        host.TapNode(PlayPopup.PlayName);
        Assert.True(host.RunUntil(() => host.Board._State == GameManager.GameState.Play, 30 * 20));
        Assert.Equal(51, host.Board.level!.id);
        Assert.Same(StaticData.loadedLevel, host.Board.level);
        Assert.False(StaticData.showPreLevelPopup);
        // a new level at or above the streak's first level makes it grow
        Assert.Equal(3, SaveManager.playerData!.hatTrick);
    }

    [Fact]
    public void Closing_the_pre_level_popup_inside_a_level_goes_to_the_Menu_and_keeps_the_streak()
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        SaveManager.playerData = new PlayerData { level = 50, hatTrick = 2 };
        WinPopupOf(host, Decide(host, win: true));
        host.TapNode(WinPopup.ContinueName);
        Assert.True(host.RunUntil(() => Popup.OpenPopups().OfType<PlayPopup>().Any(), 30 * 20));
        host.RunSeconds(0.6f);

        host.TapNode(PlayPopup.CloseName);
        Assert.True(host.RunUntil(() => host.Scene == MenuScene.Name, 30 * 5));
        // the win made it 3; leaving before the next level keeps it
        Assert.Equal(3, SaveManager.playerData!.hatTrick);
        Assert.Equal(3, JsonRecord.FromJson<PlayerData>(Prefs.GetString(SaveManager.PlayerDataKey)).hatTrick);
    }

    [Fact]
    public void A_next_level_that_cannot_be_read_leaves_the_player_in_the_Menu_with_its_reason_and_the_win_kept()
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        var s = StaticData.gameSettings!;
        s.levels = (string[])s.levels.Clone();
        s.levels[SaveManager.GetSourceLevelID(51)] = "{\"moves\": \"many\"}";
        SaveManager.playerData = new PlayerData { level = 50, coins = 40 };
        WinPopupOf(host, Decide(host, win: true));

        host.TapNode(WinPopup.ContinueName);
        Assert.True(host.RunUntil(() => host.Scene == MenuScene.Name && Popup.OpenPopups().Count > 0, 30 * 5));
        var message = Assert.IsType<MessagePopup>(Popup.OpenPopups()[0]);
        Assert.Contains("moves", message.messageText.text);
        Assert.DoesNotContain("\n   at ", message.messageText.text);
        var saved = JsonRecord.FromJson<PlayerData>(Prefs.GetString(SaveManager.PlayerDataKey));
        Assert.Equal((51, 40), (saved.level, saved.coins));
        Assert.Null(StaticData.levelError);
    }
}
