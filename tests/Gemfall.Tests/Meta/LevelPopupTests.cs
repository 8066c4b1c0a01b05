/*
 * Drives the popups around a level through a headless host and checks both what they show and what
 * they save. The helpers bring a game to the wanted point: Host sets up the advertisement's
 * behaviour, OpenPlayPopup goes in from the Menu, Lose produces a lost board of level 50, and
 * GiveUp passes the continue offer to reach the lose popup. Tests then tap nodes by name, wait
 * with Settle or RunUntil, and compare the popup, the board and the saved player. Booster choices
 * travel from popup to board in the static StaticData.usedBoosters, while coins, boosters and the
 * streak are read back through Saved. The last test runs the whole way as a script on its own copy
 * of the content.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Headless.Scripts;
using Gemfall.Meta;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;
using Gemfall.Tests.Board;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;
using State = Gemfall.Board.GameManager.GameState;
using Path = System.IO.Path;

namespace Gemfall.Tests.Meta;

/// <summary>The popups around one level: before it (pre-level, objectives), during it (pause) and after a loss (continue, lose).</summary>
public class LevelPopupTests
{
    /// <summary>A headless game with the services bridge up, as the Menu leaves it: advertisements none, complete, or closed early.</summary>
    private static HeadlessHost Host(string ads = "none")
    {
        // The host must exist before the bridge is initialized, and the bridge before an
        // advertisement is announced, so the order here matters.
        var host = new HeadlessHost();
        QuillmarManager.Initialize();
        if (ads == "complete") AdsThatComplete(host);
        else if (ads == "closed")
        {
            // Answers a request to show the advertisement with its closing alone, so no reward is
            // ever reported.
            host.native.onCall = (method, _) =>
            {
                if (method == "ShowRewarded") host.native.SendRewardedClosed();
            };
            // Announces a loaded advertisement, as the offer depends on one being available; the
            // step lets the game take in the message.
            host.native.SendRewardedLoaded();
            host.Step();
        }
        return host;
    }

    private static PlayPopup OpenPlayPopup(HeadlessHost host)
    {
        host.TapNode(MenuManager.PlayButtonName);
        Settle(host);
        return Top<PlayPopup>();
    }

    /// <summary>A board of level 50 lost on its only move, with the player's records as given; returns once the continue offer or the lose popup is up.</summary>
    private static GameManager Lose(HeadlessHost host, PlayerData player)
    {
        // The player goes in before the board is decided, since the coins decide which popup
        // follows the loss. The player's level is separate from the level 50 on the board.
        SaveManager.playerData = player;
        var gm = LevelEndTests.Decide(host, win: false);
        // Accepts either popup: without coins or an advertisement the offer never shows and the
        // lose popup comes at once.
        Assert.True(host.RunUntil(() => Popup.OpenPopups().Any(p => p is OutOfMoves or LosePopup), 30 * 5));
        return gm;
    }

    private static LosePopup GiveUp(HeadlessHost host)
    {
        Settle(host);
        // The offer is closed only if it was made; otherwise the lose popup is already on top and
        // there is nothing to tap away.
        if (Popup.OpenPopups().FirstOrDefault() is OutOfMoves)
        {
            host.TapNode(OutOfMoves.CloseName);
            Settle(host);
        }
        return Top<LosePopup>();
    }

    /// <summary>
    /// Waits 1.4 seconds after the loss before a test taps the offer's buttons, longer than the
    /// Settle that GiveUp uses before closing it.
    /// </summary>
    private static void WaitForOfferButtons(HeadlessHost host) => host.RunSeconds(1.4f);

    /// <summary>
    /// Runs the same checks on the lose popup and the pre-level popup, as both are used here
    /// through BoosterPopup.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_the_booster_level_every_slot_shows_a_lock_and_ignores_taps(bool losePopup)
    {
        BoosterPopup popup;
        HeadlessHost host;
        if (losePopup)
        {
            host = new HeadlessHost();
            // Level 6 is one below the booster level. The counts include a zero, so an empty slot
            // is also tried and must not offer to sell.
            Lose(host, new PlayerData { level = 6, booster1 = 2, booster2 = 0, booster3 = 1 });
            popup = GiveUp(host);
        }
        else
        {
            host = Menu(level: 6);
            SaveManager.playerData!.booster1 = 2;
            popup = OpenPlayPopup(host);
        }
        // Pins the limit that the test's level 6 is chosen against; if the setting changed, this
        // would say so first.
        Assert.Equal(7, StaticData.gameSettings!.minLevelBooster);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(SpriteManager.instance.lockSprite, popup.boosterImgs[i].sprite);
            Assert.False(popup.boosterTxts[i].VisibleInHierarchy);
            host.TapNode(popup.SlotName(i));
        }
        // Gives a purchase popup time to appear before its absence is checked.
        host.Step(20);
        Assert.Equal(new[] { false, false, false }, StaticData.usedBoosters);
        Assert.All(popup.boosterImgChecks, c => Assert.False(c.visible));
        Assert.DoesNotContain(Popup.OpenPopups(), p => p is BuyItemPopup);
        Assert.Equal(2, SaveManager.playerData!.booster1);
    }

    [Fact]
    public void A_slot_shows_its_count_or_a_bold_plus_and_an_armed_choice_survives_closing_for_another_level()
    {
        var host = Menu(level: 12);
        // The counts are changed after the Menu is up but before the popup opens, since the popup
        // is to show them when it opens.
        SaveManager.playerData!.booster1 = 2;
        SaveManager.playerData.booster3 = 1;
        var popup = OpenPlayPopup(host);
        Assert.Equal(("2", false, 28f), (popup.boosterTxts[0].text, popup.boosterTxts[0].bold, popup.boosterTxts[0].fontSize));
        Assert.Equal(("+", true, 40f), (popup.boosterTxts[1].text, popup.boosterTxts[1].bold, popup.boosterTxts[1].fontSize));
        Assert.Equal(SpriteManager.instance.neutralRocketSprite, popup.boosterImgs[0].sprite);

        host.TapNode(popup.SlotName(0));
        Assert.True(StaticData.usedBoosters[0]);
        Assert.True(popup.boosterImgChecks[0].visible);
        Assert.False(popup.boosterTxts[0].visible);
        Assert.Equal(popup.boosterBgColors[1], popup.boosterBgImgs[0].tint);
        host.TapNode(popup.SlotName(2));
        // A second tap takes the choice back, so the third slot ends as it began, with its colour
        // and its count of 1.
        host.TapNode(popup.SlotName(2));
        Assert.Equal(new[] { true, false, false }, StaticData.usedBoosters);
        Assert.Equal(popup.boosterBgColors[0], popup.boosterBgImgs[2].tint);
        Assert.Equal("1", popup.boosterTxts[2].text);

        host.TapNode(PlayPopup.CloseName);
        Assert.Empty(Open());
        // Opening another level reuses the same popup object, and the choice survives in
        // StaticData.usedBoosters, so the check mark has to be drawn from there again.
        MenuManager.instance!.ShowLevel(5);
        Settle(host);
        Assert.Same(popup, Top<PlayPopup>());
        Assert.Equal("Level 5", popup.levelTitle.text);
        Assert.True(StaticData.usedBoosters[0]);
        Assert.True(popup.boosterImgChecks[0].visible);
    }

    [Fact]
    public void Buying_from_an_empty_slot_with_exactly_enough_coins_arms_it_and_the_level_charges_one()
    {
        // The 100 coins are the exact price, which tests the boundary: a comparison that asked for
        // more than the price would refuse.
        var host = Menu(level: 12, coins: 100);
        var popup = OpenPlayPopup(host);
        host.TapNode(popup.SlotName(1));
        Settle(host);
        Assert.Equal(new[] { nameof(BuyItemPopup), nameof(PlayPopup) }, Open());
        // Opening the purchase alone must not arm the slot; only the completed purchase does.
        Assert.False(StaticData.usedBoosters[1]);

        host.TapNode(BuyItemPopup.BuyName);
        Assert.Equal(new[] { nameof(PlayPopup) }, Open());
        Assert.True(StaticData.usedBoosters[1]);
        Assert.True(popup.boosterImgChecks[1].visible);
        Assert.Equal("0", popup.coinHolder.text.text);
        // The purchase uses up the coins and adds three bombs to an empty slot. Starting the level
        // then takes one of them, which leaves 2 below.
        Assert.Equal((0, 3), (Saved().coins, Saved().booster2));

        host.RunSeconds(0.6f);
        host.TapNode(PlayPopup.PlayName);
        // Level 12 introduces an element: its popup holds the board until it is closed.
        Assert.True(host.RunUntil(() => host.FindNode("TutorialPopupOk") is { } ok && ok.VisibleInHierarchy, 30 * 20));
        host.RunSeconds(0.6f);
        host.TapNode("TutorialPopupOk");
        Assert.True(host.RunUntil(() => host.Scene == BoardScene.Name && host.Board._State == State.Play, 30 * 20));
        // one bomb on the board, one charged, and the choice used up
        Assert.Equal(2, Saved().booster2);
        Assert.Contains(host.Board.effectsManager.requests, r => r.kind == nameof(EffectsManager.NewComboAt) && ((Item)r.extra!).type == ItemType.Bomb);
        Assert.Equal(new[] { false, false, false }, StaticData.usedBoosters);
    }

    [Fact]
    public void The_pre_level_popup_lists_the_objectives_of_the_level_file_in_group_order_spread_evenly()
    {
        var host = Menu(level: 12, beforeStart: () =>
        {
            var s = StaticData.gameSettings!;
            // The array is cloned before an entry is replaced, so other holders of the original
            // array keep the unchanged levels.
            s.levels = (string[])s.levels.Clone();
            var level = JsonNode.Parse(s.levels[SaveManager.GetSourceLevelID(9)])!.AsObject();
            // one objective of every group, listed against the group order, amounts 1 to 6 in group order
            level["targetItems"] = new JsonArray((int)ItemType.Key);
            level["targetColorBox"] = new JsonArray(0);
            level["targetClassics"] = new JsonArray(1);
            level["targetCombos"] = new JsonArray((int)Match.Bomb);
            level["targetGrounds"] = new JsonArray((int)GroundType.Grass);
            level["targetCovers"] = new JsonArray((int)CoverType.Ice);
            // The amounts belong to the groups in the order covers, grounds, combos, classics,
            // colour boxes, items, not in the order of the properties above. So the ice gets 1 and
            // the key gets 6.
            level["targetAmounts"] = new JsonArray(1, 2, 3, 4, 5, 6);
            s.levels[SaveManager.GetSourceLevelID(9)] = level.ToJsonString();
        });
        MenuManager.instance!.ShowLevel(9);
        Settle(host);
        var popup = Top<PlayPopup>();
        var sm = SpriteManager.instance;
        // The level stores a place in the colour order, not a colour, so the expected sprite has
        // to be looked up through colorsOrder.
        var colour = StaticData.colorsOrder[1];
        Assert.Equal(
            new[] { sm.iceSprites[1], sm.grassSprite, sm.doubleBombSprite, sm.classicItemSprites[colour], sm.coloredBoxSprites[0], sm.keySprite },
            popup.targets.Select(t => t.img.sprite));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, popup.targets.Select(t => t.text.text));
        var w = popup.targetContainer.size.X;
        // Each objective sits in the middle of its sixth of the width: in a container 600 wide
        // they would be at 50, 150 and so on to 550.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => w / 6 * (i + 0.5f)), popup.targets.Select(t => t.rect.anchoredPosition.X));
        Assert.Equal(9, StaticData.loadedLevel!.id);
    }

    [Fact]
    public void Play_on_a_level_that_became_unreadable_shows_the_reason_and_leaves_the_player_in_the_Menu()
    {
        var host = Menu(level: 12, coins: 70);
        var popup = OpenPlayPopup(host);
        var s = StaticData.gameSettings!;
        // Breaks the level only after the popup has opened, so the failure falls on the Play tap.
        // The moves are a text where a number is needed.
        s.levels = (string[])s.levels.Clone();
        s.levels[SaveManager.GetSourceLevelID(12)] = "{\"moves\": \"many\"}";
        // The saved player is kept as raw text and compared whole, so any change at all, such as a
        // charged booster, would show.
        var before = Prefs.GetString(SaveManager.PlayerDataKey);

        host.TapNode(PlayPopup.PlayName);
        host.Step(20);
        Assert.Equal(MenuScene.Name, host.Scene);
        Assert.Equal(new[] { nameof(MessagePopup) }, Open());
        Assert.Contains("level012.json", Top<MessagePopup>().messageText.text);
        Assert.False(popup.node.visible);
        Assert.Equal(before, Prefs.GetString(SaveManager.PlayerDataKey));
    }

    [Fact]
    public void The_objectives_banner_shows_the_boards_objectives_slides_across_and_hands_over_to_play()
    {
        var host = new HeadlessHost();
        SaveManager.LoadPlayerData();
        var gm = host.LoadLevelNumber(12);
        Assert.True(host.RunUntil(() => host.FindNode(TargetPopup.BannerName) is { visible: true }, 30));
        var banner = Engine.Find<TargetPopup>()!;
        // Pairs of picture and text are compared in sequence, so the banner must match the board
        // in order as well as in content.
        Assert.Equal(gm.TargetManager._Targets.Select(t => (t.img.sprite, t.text.text)), banner.targets.Select(t => (t.img.sprite, t.text.text)));
        Assert.NotEqual(Rgba.White, Assert.IsType<LabelNode>(host.FindNode("TargetBannerTitle")).color);
        var xs = new List<float>();
        // Ends when the board leaves the banner's state, or after 200 samples if it never does.
        while (gm._State == State.TargetPopup && xs.Count < 200)
        {
            // Each position is read before the step, so the first sample is the starting place.
            // The node may be destroyed while the state still lasts, and is then no longer read.
            if (!banner.node.destroyed) xs.Add(banner.popupRect.anchoredPosition.X);
            host.Step();
        }
        Assert.True(xs[0] < -300, "the banner starts out of sight");
        // An exact 0 among the samples shows that the banner is in the middle for at least one
        // frame and does not just pass close to it.
        Assert.Contains(0f, xs);
        Assert.True(xs[^1] > 300, "the banner leaves on the other side");
        Assert.True(host.RunUntil(() => gm._State == State.Play, 30 * 10));
        Assert.Null(host.FindNode(TargetPopup.BannerName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_decided_level_cannot_be_paused(bool win)
    {
        var host = new HeadlessHost();
        SaveManager.playerData = new PlayerData { level = 50 };
        var gm = LevelEndTests.Decide(host, win);
        // the pause button on a won board; the board's own pause under the continue offer of a lost one
        if (win) host.TapNode("PauseButton");
        else gm.ShowPausePopup();
        host.Step(10);
        Assert.Equal(win ? State.Win : State.Lose, gm._State);
        // The pattern also accepts a popup that was never created, since null does not match it.
        Assert.False(gm.pausePopup is { isOpen: true });
        Assert.DoesNotContain(Popup.OpenPopups(), p => p is PausePopup);
    }

    [Fact]
    public void The_pause_popup_switches_sound_and_its_Menu_button_ends_the_streak()
    {
        var host = new HeadlessHost();
        SaveManager.LoadPlayerData();
        // A streak of 2 makes the reset to 0 visible after leaving; with a fresh player the check
        // would prove nothing.
        SaveManager.playerData!.hatTrick = 2;
        var gm = host.LoadLevelNumber(12);
        Assert.True(host.RunUntil(() => gm._State == State.Play, 30 * 10));
        host.TapNode("PauseButton");
        Settle(host);
        Assert.Equal(State.Pause, gm._State);
        var pause = Top<PausePopup>();
        Assert.Equal(pause.soundSprite, pause.soundIcon.sprite);

        host.TapNode(PausePopup.SoundName);
        Assert.False(AudioManager.hasSound);
        Assert.Equal(pause.noSoundSprite, pause.soundIcon.sprite);
        // Switching the sound must not close the popup or let the board run on.
        Assert.Equal(State.Pause, gm._State);

        host.TapNode(PausePopup.MenuName);
        Assert.True(host.RunUntil(() => host.Scene == MenuScene.Name, 30 * 5));
        Assert.Equal(0, Saved().hatTrick);
    }

    [Fact]
    public void Escape_closes_the_pause_popup_and_its_close_button_gives_the_board_back()
    {
        var host = new HeadlessHost();
        var gm = host.LoadLevelNumber(12);
        Assert.True(host.RunUntil(() => gm._State == State.Play, 30 * 10));
        // Both ways of closing are tried in turn on one board, so the second round also shows that
        // it can be paused again after the first.
        foreach (var close in new Action[] { () => { KeyInput.FeedKey(EditKey.Escape); host.Step(); }, () => host.TapNode(PausePopup.CloseName) })
        {
            // Escape works both ways: on a running board it opens the pause popup, and in the
            // first round a second press closes it.
            KeyInput.FeedKey(EditKey.Escape);
            host.Step();
            Settle(host);
            Assert.Equal(State.Pause, gm._State);
            close();
            Assert.Equal(State.Play, gm._State);
            Assert.Empty(Popup.OpenPopups());
        }
    }

    [Fact]
    public void Without_coins_or_an_advertisement_the_offer_gives_up_unseen_and_the_lose_popup_follows()
    {
        var host = Host();
        // One coin short of the price of 30, and no advertisement, so neither way to continue is
        // open.
        var gm = Lose(host, new PlayerData { level = 12, coins = 29, hatTrick = 2 });
        Assert.Equal(new[] { nameof(LosePopup) }, Open());
        // The board must not hold on to an offer, as one that can give nothing is not kept.
        Assert.Null(gm.outOfMoves);
        Assert.Equal(State.Lose, gm._State);
        Assert.Equal(0, Saved().hatTrick);
        Assert.Equal(29, Saved().coins);
        Assert.Contains(AudioManager.requests, r => r.sound == AudioManager.Sounds.Flow_Lose);
    }

    [Fact]
    public void A_continue_with_exactly_the_price_in_coins_gives_five_moves_and_play_goes_on()
    {
        var host = Host();
        // Exactly the price, the counterpart to the 29 coins above. The streak of 1 is there to
        // show that a paid continue keeps it.
        var gm = Lose(host, new PlayerData { level = 12, coins = 30, hatTrick = 1 });
        var offer = Top<OutOfMoves>();
        Assert.True(offer.canBuy);
        Assert.False(offer.adAvailable);
        Assert.Equal((offer.greenBtnSprite, offer.greyBtnSprite), (offer.continueBtnImg.sprite, offer.watchAdBtnImg.sprite));
        Assert.Equal(("+5", "+3", "30"), (offer.coinMovesAmount.text, offer.adMovesAmount.text, offer.priceBuyMovesText[1].text));
        Assert.Equal("Out of moves", offer.mainTitle.text);
        WaitForOfferButtons(host);

        host.TapNode(OutOfMoves.WatchAdName); // no advertisement: nothing happens
        Assert.Same(offer, Top<OutOfMoves>());
        host.TapNode(OutOfMoves.ContinueName);

        Assert.Empty(Open());
        Assert.Equal((State.Play, 5, "5"), (gm._State, gm._Moves, gm.movesLabel.text));
        // The 30 coins are spent and the streak stays at 1, because a continued level does not yet
        // count as lost.
        Assert.Equal((0, 1), (Saved().coins, Saved().hatTrick));
        Assert.Contains("LogFirebaseEventSpendVirtualCurrency(30)", host.native.calls);
        Assert.Equal(("p", true), (gm.analyticsData.paidContinue, gm.analyticsData.hasUnLost));
    }

    [Fact]
    public void A_continue_for_an_advertisement_gives_three_moves_for_no_coins()
    {
        var host = Host("complete");
        // Ten coins are too few to buy but more than none, so the check at the end can show that
        // the advertisement cost nothing.
        var gm = Lose(host, new PlayerData { level = 12, coins = 10 });
        var offer = Top<OutOfMoves>();
        Assert.False(offer.canBuy);
        Assert.Equal((offer.greyBtnSprite, offer.purpleBtnSprite), (offer.continueBtnImg.sprite, offer.watchAdBtnImg.sprite));
        WaitForOfferButtons(host);

        host.TapNode(OutOfMoves.ContinueName); // too few coins: nothing happens
        Assert.Same(offer, Top<OutOfMoves>());
        host.TapNode(OutOfMoves.WatchAdName);
        // The advertisement's answer arrives as a message, which needs frames to be taken in
        // before the board can go on.
        host.Step(2);

        Assert.Empty(Open());
        Assert.Equal((State.Play, 3), (gm._State, gm._Moves));
        Assert.Equal(10, Coins);
        // The record tells the two ways apart: "a" after an advertisement, "p" after coins.
        Assert.Equal("a", gm.analyticsData.paidContinue);
    }

    [Fact]
    public void An_advertisement_closed_early_with_no_coins_left_gives_up()
    {
        var host = Host("closed");
        // With no coins either, the failed advertisement leaves no other way to continue, so the
        // offer must end by itself and the streak of 3 is lost.
        Lose(host, new PlayerData { level = 12, coins = 0, hatTrick = 3 });
        WaitForOfferButtons(host);
        host.TapNode(OutOfMoves.WatchAdName);
        host.Step(2);
        Assert.Equal(new[] { nameof(LosePopup) }, Open());
        Assert.Equal(0, Saved().hatTrick);
    }

    [Fact]
    public void The_lose_popup_crosses_out_what_was_left_and_retries_the_level_with_the_boosters_armed_there()
    {
        var host = Host();
        var gm = Lose(host, new PlayerData { level = 12, booster1 = 1 });
        var popup = GiveUp(host);
        // The title is that of the lost board, not of the player's own level 12.
        Assert.Equal("Level 50", popup.levelTitle.text);
        var objective = Assert.Single(popup.targets);
        Assert.False(objective.text.visible);
        Assert.Equal((true, LosePopup.CrossSprite), (objective.checkImg.visible, objective.checkImg.sprite));
        // no advertisement: no free booster, Retry in the middle
        Assert.False(popup.freeBoosterBtnGO.visible);
        // Zero is the centred place; the next test has the free booster beside it and expects
        // Retry to the right of this.
        Assert.Equal(0, popup.retryBtnRect.anchoredPosition.X);

        host.TapNode(popup.SlotName(0));
        host.TapNode(LosePopup.RetryName);
        // The retry makes a new board, so the wait also asks for a manager other than the lost
        // one.
        Assert.True(host.RunUntil(() => GameManager.instance != gm && host.Board._State == State.Play, 30 * 20));
        // The level's only move is available again, so the retry starts from the level's own
        // count.
        Assert.Equal((50, 1), (host.Board.level!.id, host.Board._Moves));
        Assert.Equal(0, Saved().booster1);
        // The first slot puts a vertical rocket on the board, and the saved count falls from 1 to
        // 0 for it.
        Assert.Contains(host.Board.effectsManager.requests, r => r.kind == nameof(EffectsManager.NewComboAt) && ((Item)r.extra!).type == ItemType.Vertical);
    }

    [Fact]
    public void The_lose_popups_free_booster_for_an_advertisement_is_saved_and_placed_on_the_retry()
    {
        var host = Host("complete");
        var gm = Lose(host, new PlayerData { level = 12, booster3 = 0 });
        WaitForOfferButtons(host);
        host.TapNode(OutOfMoves.CloseName);
        Settle(host);
        var popup = Top<LosePopup>();
        Assert.True(popup.freeBoosterBtnGO.visible);
        Assert.True(popup.retryBtnRect.anchoredPosition.X > 0);
        Assert.Equal("+", popup.boosterTxts[2].text);

        host.TapNode(LosePopup.FreeBoosterName);
        host.Step();
        // Checked right after the reward, while the booster is saved but not yet spent; once the
        // retry has started it is back to 0.
        Assert.Equal(1, Saved().booster3);
        Assert.True(StaticData.usedBoosters[2]);
        // No tap on Retry comes before this: taking the free booster starts the level again by
        // itself.
        Assert.True(host.RunUntil(() => GameManager.instance != gm && host.Board._State == State.Play, 30 * 20));
        Assert.Equal(0, Saved().booster3);
        Assert.Contains(host.Board._Cells.Cast<Cell>(), c => c.item is { type: ItemType.Mega });
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_lose_popup_has_no_close_button_at_level_one(int level, bool closes)
    {
        var host = new HeadlessHost();
        // What counts is the player's level, given here, as the lost board is level 50 in both
        // cases.
        Lose(host, new PlayerData { level = level });
        var popup = GiveUp(host);
        Assert.Equal(closes, host.FindNode(LosePopup.CloseName)!.VisibleInHierarchy);

        // Escape must obey the same rule as the button: at level 1 it leaves the popup up on the
        // board, and from level 2 it leads to the Menu.
        KeyInput.FeedKey(EditKey.Escape);
        host.Step(3);
        Assert.Equal(closes ? MenuScene.Name : BoardScene.Name, host.Scene);
        if (!closes) Assert.Same(popup, Top<LosePopup>());
    }

    [Fact]
    public void A_script_plays_from_the_Menu_through_pause_to_a_continue_paid_with_coins()
    {
        var dir = Directory.CreateTempSubdirectory("gemfall-popups-").FullName;
        try
        {
            // level 12 with too few moves for any win, whatever its tuning: the bot must run out of moves
            var content = Path.Combine(dir, "content");
            // Works on a copy of the content, since the level file is rewritten and the other
            // tests read the shared one.
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
            var levelFile = Path.Combine(content, "levels", "level012.json");
            var level = JsonNode.Parse(File.ReadAllText(levelFile))!;
            level["moves"] = 2;
            File.WriteAllText(levelFile, level.ToJsonString());
            var player = JsonRecord.ToJson(new PlayerData { level = 12, coins = 40 });
            // Has the shape of the stored preferences, whole numbers and texts apart. The player
            // is a JSON text inside the JSON, so it is serialized on its own first.
            var prefs = new { ints = new Dictionary<string, int>(), texts = new Dictionary<string, string> { [SaveManager.PlayerDataKey] = player } };
            File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
            var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "continue-with-coins.script");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = ScriptSession.RunHeadless(script, dir, 1, json: true, stdout, stderr, content);
            // The script's error output becomes the failure message, which tells more than the
            // exit code alone.
            Assert.True(code == ScriptResult.Passed, stderr.ToString());
            using var state = JsonDocument.Parse(stdout.ToString());
            Assert.Equal(("Play", 5), (state.RootElement.GetProperty("board").GetProperty("state").GetString(), state.RootElement.GetProperty("board").GetProperty("moves").GetInt32()));
            // Of the 40 coins the continue takes 30. Together with the five moves above, this
            // shows that it was paid with coins and not given for an advertisement.
            Assert.Equal(10, state.RootElement.GetProperty("player").GetProperty("coins").GetInt32());
        }
        finally
        {
            // Runs on failure too, so the copied content does not pile up in the temporary
            // directory.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Directories are made before files, since File.Copy does not create a missing one.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // Covers a source without subdirectories, where the loop above creates nothing. File.Copy
        // throws if the file exists, so the target has to be new or empty of these files.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
