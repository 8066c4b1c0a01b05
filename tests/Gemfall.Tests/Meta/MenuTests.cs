/*
 * Drives the Menu, its popups and the move to the board through a headless host, with taps and
 * Escape keys as input. A test usually starts the Menu through the fixture, acts on nodes by name,
 * steps frames and then reads the outcome from static state such as MenuManager.instance,
 * StaticData, Prefs and Platform. That state is filled by the host, so the host comes first.
 * Settle is called where a popup's buttons must have reached their size before a tap or a
 * measurement.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;

namespace Gemfall.Tests.Meta;

public class MenuTests
{
    [Theory]
    // below the unlock level the badge hides even with a streak stored
    [InlineData(14, 15, 2, false, false)]
    [InlineData(2, 15, 3, false, false)]
    // at or above it the picture shows; the count only for a running streak
    [InlineData(15, 15, 0, true, false)]
    [InlineData(15, 15, 1, true, true)]
    [InlineData(40, 15, 3, true, true)]
    [InlineData(5, 5, 2, true, true)]
    public void The_hat_trick_badge_shows_from_its_level_and_its_count_only_for_a_streak(int level, int minLevel, int streak, bool picture, bool count)
    {
        var host = Menu(level: level, hatTrick: streak, beforeStart: () =>
        {
            // Changed after the host exists and before the Menu starts, so the badge is set up
            // with this threshold.
            StaticData.gameSettings!.hatTrickMinLevel = minLevel;
        });
        var menu = MenuManager.instance!;
        Assert.Equal(picture, menu.hatTrickImg.VisibleInHierarchy);
        Assert.Equal(count, menu.hatTrickText.VisibleInHierarchy);
        if (count) Assert.Equal(streak.ToString(), menu.hatTrickText.text);
        Assert.Equal(picture, host.FindNode(MenuManager.HatTrickButtonName)!.visible);
    }

    [Fact]
    public void The_loading_overlay_wipes_in_clockwise_and_out_counter_clockwise_a_quarter_second_each()
    {
        var host = Menu(level: 3);
        Assert.True(MenuManager.instance!.PlayLevel(3));
        var frames = new List<(float fill, bool clockwise, string? scene)>();
        LoadingCanvas? overlay = Gemfall.Runtime.Engine.Find<LoadingCanvas>();
        Assert.NotNull(overlay);
        // The state is recorded before each step, so the first entry is the untouched start of the
        // wipe. The limit of 200 frames ends the loop if the overlay is never destroyed.
        while (overlay is { node.destroyed: false } && frames.Count < 200)
        {
            frames.Add((overlay.bgImg.fillAmount, overlay.bgImg.fillClockwise, host.Scene));
            host.Step();
        }
        Assert.Equal(BoardScene.Name, host.Scene);
        Assert.Equal(3, StaticData.loadedLevel!.id);

        // The direction flag splits the run: clockwise and under 1 is the wipe in, clockwise at 1
        // is the wait, and the first counter-clockwise frame starts the wipe out.
        var wipeIn = frames.TakeWhile(f => f.clockwise && f.fill < 1).ToList();
        var wipeOut = frames.SkipWhile(f => f.clockwise).ToList();
        // 0.25 s at 30 frames per second: 0, 4/30, 8/30 ... under 1
        Assert.Equal(8, wipeIn.Count);
        Assert.Equal(0, wipeIn[0].fill);
        // Pairing each frame with its successor proves the fill rises strictly, with no frame
        // standing still.
        Assert.True(wipeIn.Zip(wipeIn.Skip(1)).All(p => p.Second.fill > p.First.fill));
        Assert.All(wipeIn, f => Assert.Equal(MenuScene.Name, f.scene));
        // full cover while the scene loads, out only once the board is active
        Assert.All(frames.Skip(8).TakeWhile(f => f.clockwise), f => Assert.Equal(1, f.fill));
        // Falling from 1 by 4/30 a frame passes 8 values above zero, the last being 2/30; one
        // frame fewer is accepted.
        Assert.InRange(wipeOut.Count, 7, 8);
        Assert.Equal(1, wipeOut[0].fill);
        Assert.All(wipeOut, f => Assert.Equal(BoardScene.Name, f.scene));
        Assert.True(wipeOut.Zip(wipeOut.Skip(1)).All(p => p.Second.fill < p.First.fill));
        Assert.Null(host.FindNode(LoadingCanvas.ObjectName));
    }

    [Fact]
    public void The_overlay_stays_drawn_over_the_new_scene_and_takes_taps_while_it_runs()
    {
        var host = Menu(level: 3);
        MenuManager.instance!.PlayLevel(3);
        var overlay = Gemfall.Runtime.Engine.Find<LoadingCanvas>()!;
        Assert.True(host.RunUntil(() => host.Scene == BoardScene.Name, 60));
        var rootChildren = host.context.engine.root.Children;
        // The higher sibling index puts the overlay above the scene. It hangs under the engine's
        // root and not under the scene's, so it outlives the change of scene.
        Assert.True(overlay.node.SiblingIndex > SceneManager.sceneRoot!.SiblingIndex);
        // The screen's centre must hit the overlay's picture even though the board is already the
        // current scene.
        Assert.Same(overlay.bgImg, Gemfall.Runtime.Engine.HitTest(host.context.screen / 2));
        Assert.Contains(overlay.node, rootChildren);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_shows_its_reason_and_leaves_the_player_in_the_Menu()
    {
        var host = Menu(level: 2, coins: 70, beforeStart: () =>
        {
            var s = StaticData.gameSettings!;
            // The array is copied before it is edited, so the broken text does not reach other
            // holders of the same array.
            s.levels = (string[])s.levels.Clone();
            // Index 1 is level 2, the player's level, and its moves value is a word where a number
            // is expected.
            s.levels[1] = "{\"moves\": \"many\"}";
        });
        // The stored record and the loaded level are kept from before the tap, to show that a
        // failed load changes neither.
        var before = Prefs.GetString(SaveManager.PlayerDataKey);
        var kept = StaticData.loadedLevel;

        host.TapNode(MenuManager.PlayButtonName);
        // Twenty frames at 30 per second are about 0.67 s, longer than a popup's entrance, so OK
        // can be tapped afterwards.
        host.Step(20);

        Assert.Equal(MenuScene.Name, host.Scene);
        var popup = Top<MessagePopup>();
        Assert.Contains("level002.json", popup.messageText.text);
        // The player should see the reason but no stack trace lines.
        Assert.DoesNotContain("\n   at ", popup.messageText.text);
        Assert.Same(kept, StaticData.loadedLevel);
        Assert.Equal(before, Prefs.GetString(SaveManager.PlayerDataKey));
        Assert.Null(Gemfall.Runtime.Engine.Find<LoadingCanvas>());

        host.TapNode(MessagePopup.OkName);
        Assert.Empty(Open());
    }

    [Fact]
    public void Escape_closes_the_topmost_popup_first_and_on_a_bare_Menu_asks_before_quitting()
    {
        // With only 10 coins, tapping Buy brings up GetCoinsPopup over the purchase, which gives
        // two stacked popups to close.
        var host = Menu(coins: 10);
        var buy = Popup.Open<BuyItemPopup>(MenuManager.instance!.popupCanvasTrans);
        buy.InitializeBonus(0, null);
        Settle(host);
        host.TapNode(BuyItemPopup.BuyName);
        Settle(host);
        Assert.Equal(new[] { nameof(GetCoinsPopup), nameof(BuyItemPopup) }, Open());

        // The step after the key lets the game handle it before the next assertion.
        void Escape() { KeyInput.FeedKey(EditKey.Escape); host.Step(); }
        Escape();
        Assert.Equal(new[] { nameof(BuyItemPopup) }, Open());
        Escape();
        Assert.Empty(Open());
        Escape();
        Assert.Equal(new[] { nameof(QuitPopup) }, Open());
        // Escape on the quit question counts as a no: it closes the popup and requests nothing.
        Escape();
        Assert.Empty(Open());
        Assert.False(Platform.quitRequested);

        Escape();
        Settle(host);
        host.TapNode(QuitPopup.YesName);
        Assert.True(Platform.quitRequested);
    }

    [Fact]
    public void Open_popups_lists_visible_popups_topmost_first_and_not_the_hidden_settings()
    {
        var host = Menu();
        var menu = MenuManager.instance!;
        // The settings popup already exists at this point but is hidden, so it must not be listed.
        Assert.Empty(Popup.OpenPopups());
        host.TapNode(MenuManager.SettingsButtonName);
        Assert.Equal(new[] { nameof(SettingsPopup) }, Open());
        Popup.Open<QuitPopup>(menu.popupCanvasTrans);
        Assert.Equal(new[] { nameof(QuitPopup), nameof(SettingsPopup) }, Open());
        Popup.OpenPopups()[0].Close();
        menu.settingsPopup.Close();
        Assert.Empty(Popup.OpenPopups());
        // Closing settings only hides it, so the Menu can show the same node again.
        Assert.False(menu.settingsPopup.node.destroyed);
    }

    [Fact]
    public void Settings_switch_music_and_sound_by_their_stored_keys_and_open_the_privacy_page()
    {
        var host = Menu();
        host.TapNode(MenuManager.SettingsButtonName);
        Settle(host);
        var settings = MenuManager.instance!.settingsPopup;

        host.TapNode(SettingsPopup.MusicName);
        // Switching off stores 1 under the key and switching on removes it, so a missing key means
        // the sound or music is on.
        Assert.Equal((1, false), (Prefs.GetInt("nomusic"), Prefs.HasKey("nosound")));
        Assert.Equal(settings.noMusicSprite, settings.musicIcon.sprite);
        host.TapNode(SettingsPopup.SoundName);
        host.TapNode(SettingsPopup.MusicName);
        Assert.Equal((false, true), (Prefs.HasKey("nomusic"), Prefs.HasKey("nosound")));
        Assert.Equal(settings.noSoundSprite, settings.soundIcon.sprite);

        host.TapNode(SettingsPopup.PrivacyName);
        Assert.Equal(new[] { "https://www.norvenda.example/privacy.php" }, Platform.openedUrls);
        host.TapNode(SettingsPopup.CloseName);
        Assert.Empty(Open());
    }

    /// <summary>
    /// A missing slash is added, an existing one is not doubled, and a blank address falls back to
    /// the default page.
    /// </summary>
    [Theory]
    [InlineData("https://studio.example", "https://studio.example/privacy.php")]
    [InlineData("https://studio.example/games/", "https://studio.example/games/privacy.php")]
    [InlineData("  ", "https://www.norvenda.example/privacy.php")]
    public void The_privacy_page_lives_under_the_studio_address(string studio, string page) =>
        Assert.Equal(page, SettingsPopup.PrivacyAddress(studio));

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Rating_is_the_only_way_out_and_only_four_or_five_stars_ask_for_a_review(int stars, bool review)
    {
        var host = Menu();
        var done = 0;
        var rate = Popup.Open<RatePopup>(MenuManager.instance!.popupCanvasTrans);
        rate.Initialize(() => done++);
        Settle(host);
        // The rate button stays hidden until a star has been chosen.
        Assert.False(rate.rateBtn.visible);
        KeyInput.FeedKey(EditKey.Escape);
        host.Step();
        Assert.Equal(new[] { nameof(RatePopup) }, Open());

        // Five stars first, then the real choice, so a lower rating has to empty stars again: for
        // 3, the last two go from full to empty.
        host.TapNode(RatePopup.StarName(5));
        host.TapNode(RatePopup.StarName(stars));
        Assert.Equal(stars, rate.rating);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= stars ? rate.fullStarSprite : rate.emptyStarSprite), rate.starImgs.Select(s => s.sprite));
        host.TapNode(RatePopup.RateName);

        Assert.Equal(1, done);
        // The rating is remembered for low scores too, although those do not ask for the native
        // review.
        Assert.Equal(1, Prefs.GetInt(RatePopup.HasRatedKey));
        Assert.Equal(review, host.native.Count("ShowNativeReview") == 1);
        Assert.Empty(Open());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 960)]
    [InlineData(600, 600)]
    public void Popups_scale_with_the_window_and_their_panel_and_close_button_stay_on_screen(int width, int height)
    {
        var host = Menu(width: width, height: height);
        host.TapNode(CoinHolder.ButtonName);
        Settle(host);
        var popup = Top<GetCoinsPopup>();
        foreach (var node in new Node[] { popup.popupRect, host.FindNode(GetCoinsPopup.CloseName)! })
        {
            // Both corners are converted and sorted per axis, so each edge is checked against the
            // window whatever the node's scale.
            var (min, max) = node.LocalRect;
            var a = node.LocalToWorld(min);
            var b = node.LocalToWorld(max);
            Assert.InRange(MathF.Min(a.X, b.X), 0, width);
            Assert.InRange(MathF.Max(a.X, b.X), 0, width);
            Assert.InRange(MathF.Min(a.Y, b.Y), 0, height);
            Assert.InRange(MathF.Max(a.Y, b.Y), 0, height);
        }
        // and no smaller than it must be: it fills most of the window in the dimension that limits it
        var (pmin, pmax) = popup.popupRect.LocalRect;
        var size = popup.popupRect.LocalToWorld(pmax) - popup.popupRect.LocalToWorld(pmin);
        // One dimension is enough, since the other may have room to spare: at 540 by 960 the panel
        // must exceed 324 pixels in width or 432 in height.
        Assert.True(MathF.Abs(size.X) > width * 0.6f || MathF.Abs(size.Y) > height * 0.45f);
    }

    [Fact]
    public void On_the_board_Escape_closes_a_popup_before_it_pauses()
    {
        var host = new Gemfall.Headless.HeadlessHost();
        var gm = host.LoadLevelNumber(2);
        // The board must have reached Play first, as the test tells Play from Pause afterwards.
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        var buy = Popup.Open<BuyItemPopup>(gm.popupLayer);
        buy.InitializeBonus(0, null);
        // There is no settling here, so Escape has to work while the popup is still making its
        // entrance.
        KeyInput.FeedKey(EditKey.Escape);
        host.Step();
        Assert.Empty(Open());
        // One key press does one thing: it is used up by the popup and does not also pause the
        // game.
        Assert.Equal(GameManager.GameState.Play, gm._State);
        KeyInput.FeedKey(EditKey.Escape);
        host.Step(2);
        Assert.Equal(GameManager.GameState.Pause, gm._State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_Menu_allocates_nothing_per_frame_with_or_without_a_popup_open(bool popup)
    {
        var host = Menu();
        if (popup) host.TapNode(CoinHolder.ButtonName);
        // Two seconds of frames let the start and the popup's entrance finish, so only idle frames
        // are counted in the 300 that follow.
        host.Step(60);
        Assert.Equal(0, Allocations.Frames(() => host.Step(), 300));
    }
}
