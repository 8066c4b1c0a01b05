/*
 * Checks the hat trick, a streak of new wins kept in playerData.hatTrick that runs from 0 to 3,
 * and the popups that show it. The Win helper records a win through a lone WinPopup, while other
 * tests bring a whole level to its end and reach the popup from there. Popup slots are zero-based,
 * so a streak of n fills slots 0 to n - 1. Save data and settings are static: the tests set them
 * up before opening the popup that depends on them.
 */
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;
using State = Gemfall.Board.GameManager.GameState;

namespace Gemfall.Tests.Meta;

public class HatTrickTests
{
    [Fact]
    public void New_wins_raise_the_streak_to_3_and_no_further_while_replays_and_low_levels_never_change_it()
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        StaticData.gameSettings!.hatTrickMinLevel = 15;
        SaveManager.playerData = new PlayerData { level = 14 };
        // Thirteen stored results make level 14 the next new one, with level n at index n - 1. The
        // wins in the loop are then first wins.
        SaveManager.starsHistory = new StarsHistory { stars = Enumerable.Repeat(2, 13).ToList() };
        var streaks = new List<int>();
        for (var level = 14; level < 20; level++)
        {
            Win(level, 3);
            streaks.Add(SaveManager.playerData.hatTrick);
        }
        // level 14 is below the unlock level; then 1, 2, 3 and 3 again
        Assert.Equal(new[] { 0, 1, 2, 3, 3, 3 }, streaks);
        // Read back from the store, to show that the streak was saved and not just changed in
        // memory.
        Assert.Equal(3, JsonRecord.FromJson<PlayerData>(Prefs.GetString(SaveManager.PlayerDataKey)).hatTrick);

        // The streak is lowered to 1 so that a replay raising it would show; at 3 the cap would
        // hide it.
        SaveManager.playerData.hatTrick = 1;
        // Level 5 had 2 stars and now gets 3, so the tournament receives the difference, 1.
        Assert.Equal((1, 1), Win(5, 3));
        Assert.Equal(1, SaveManager.playerData.hatTrick);
        Assert.Equal(3, SaveManager.starsHistory.stars[4]);
        // the same stars again send nothing
        Assert.Equal((1, 0), Win(5, 3));
    }

    /// <summary>A win popup on its own records the win; gives the streak before it and the stars for the tournament.</summary>
    private static (int preVictoryHatTrick, int starsToTournament) Win(int levelId, int stars)
    {
        var popup = Popup.Open<WinPopup>(Engine.root);
        popup.Initialize(levelId, stars, 100);
        var result = (popup.preVictoryHatTrick, popup.starsToTournament);
        popup.node.Destroy();
        return result;
    }

    [Fact]
    public void A_win_after_a_continue_keeps_and_raises_the_streak()
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        SaveManager.playerData = new PlayerData { level = 50, coins = 100, hatTrick = 1 };
        var gm = Gemfall.Tests.Board.LevelEndTests.Decide(host, win: false);
        Assert.True(host.RunUntil(() => Popup.OpenPopups().Any(p => p is OutOfMoves), 30 * 5));
        gm.outOfMoves!.ContinueCoin();
        // Running out of moves does not clear the streak by itself: after the continue it is still
        // 1, ready for the win to raise it.
        Assert.Equal((State.Play, 1), (gm._State, SaveManager.playerData!.hatTrick));
        gm.Win();
        var popup = Gemfall.Tests.Board.LevelEndTests.WinPopupOf(host, gm);
        Assert.Equal(2, SaveManager.playerData.hatTrick);
        Assert.Equal(1, popup.preVictoryHatTrick);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void The_pause_popup_warns_with_exactly_the_slots_the_streak_holds(int streak, bool shown)
    {
        var host = new HeadlessHost();
        SaveManager.LoadPlayerData();
        SaveManager.playerData!.level = 20;
        SaveManager.playerData.hatTrick = streak;
        var gm = host.LoadLevelNumber(12);
        Assert.True(host.RunUntil(() => gm._State == State.Play, 30 * 10));
        host.TapNode("PauseButton");
        Settle(host);
        var warning = gm.pausePopup!.hatTrickLose;
        // A popup with no warning object and one with a hidden warning both count as not shown.
        Assert.Equal(shown, warning is { rect.visible: true });
        if (warning == null) return;
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < streak), Enumerable.Range(0, 3).Select(warning.SlotShown));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_animated_progress_pops_the_slot_just_earned_and_its_button_goes_on(int preAmount)
    {
        // The win is already counted when the progress opens, so the saved streak is one above
        // preAmount, the streak before the win.
        var host = Menu(level: 20, hatTrick: preAmount + 1);
        var done = 0;
        var progress = Popup.Open<HatTrickProgress>(MenuManager.instance!.popupCanvasTrans);
        progress.Initialize(preAmount, () => done++);
        Assert.All(Enumerable.Range(preAmount, 3 - preAmount), i => Assert.False(progress.SlotShown(i)));
        Assert.All(Enumerable.Range(0, preAmount), i => Assert.True(progress.SlotShown(i)));
        host.RunSeconds(2);
        Assert.Equal(preAmount, progress.poppedSlot);
        // With preAmount 1, slot 0 is shown from the start, slot 1 pops and slot 2 stays empty.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i <= preAmount), Enumerable.Range(0, 3).Select(progress.SlotShown));
        // The animation must not call the callback; the tap on the button does that, once.
        Assert.Equal(0, done);
        host.TapNode(HatTrickProgress.ButtonName);
        host.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_streak_already_at_3_shows_no_progress_before_the_next_level()
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        SaveManager.playerData = new PlayerData { level = 50, hatTrick = 3 };
        var gm = Gemfall.Tests.Board.LevelEndTests.Decide(host, win: true);
        var popup = Gemfall.Tests.Board.LevelEndTests.WinPopupOf(host, gm);
        host.TapNode(WinPopup.ContinueName);
        Assert.True(host.RunUntil(() => Popup.OpenPopups().OfType<PlayPopup>().Any(), 30 * 20));
        Assert.Null(popup.hatTrickProgress);
    }

    [Theory]
    [InlineData(0, nameof(HatTrickIntroPopup))]
    [InlineData(2, nameof(HatTrickProgress))]
    public void The_Menu_badge_opens_the_intro_without_a_streak_and_the_still_progress_with_one(int streak, string popup)
    {
        // The daily gift is emptied because it could otherwise open at level 20 and come before
        // the popup under test.
        var host = Menu(level: 20, hatTrick: streak, beforeStart: () => StaticData.gameSettings!.dailyGift = Array.Empty<string>());
        host.TapNode(MenuManager.HatTrickButtonName);
        Assert.Equal(popup, Open()[0]);
        if (Top<Popup>() is HatTrickProgress still)
        {
            Assert.True(still.isStillVersion);
            // Streak 2 is the one case that reaches this branch, so the expected slots are fixed:
            // two filled, one empty.
            Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(still.SlotShown));
            Assert.Equal("OK", still.btnTexts[0].text);
        }
        Settle(host);
        host.TapNode(streak == 0 ? HatTrickIntroPopup.OkName : HatTrickProgress.ButtonName);
        Assert.Empty(Open());
    }
}
