using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// The end of a won level: records the win (next level, stars, streak, level chest), counts the stars
/// and the score up, fills the level-chest bar and opens the chest every few new levels. Continue goes
/// to the next level (through the streak's progress and the rating request where due), Menu to the Menu.
/// </summary>
public sealed class WinPopup : Popup
{
    public const string ContinueName = "WinContinue";
    public const string MenuName = "WinMenu";
    public const string ScoreName = "WinScore";
    public const string ChestBarName = "WinChestBar";
    public const string ChestProgressName = "WinChestProgress";
    public const string StarsName = "WinStars";
    public const string TournamentHintName = "WinTournamentHint";
    public const string TournamentHintButtonName = "WinTournamentHintButton";

    public LabelNode levelTitle = null!;
    public string levelLoc = Loc.Get("LEVEL_TITLE");
    public LabelNode scoreAmount = null!;
    public readonly ImageNode[] starRects = new ImageNode[3];
    public string fullStarSprite = "ui_star";
    public ProgressBarNode chestSlider = null!;
    public LabelNode chestProgress = null!;
    public Node chestContainer = null!;
    public ButtonNode nextBtnRect = null!, closeBtnRect = null!;
    /// <summary>Offset of a shake over its length: there and back a few times, dying out.</summary>
    public Curve shakeAC = new(new Curve.Key(0, 0), new Curve.Key(0.2f, 1), new Curve.Key(0.4f, -0.8f), new Curve.Key(0.6f, 0.5f), new Curve.Key(0.8f, -0.2f), new Curve.Key(1, 0));
    public readonly Vector3 vec3one = Vector3.One;
    public int nextLevelId;
    public string? trackClickMsg;
    public bool wonChest;
    public int preVictoryHatTrick;
    public CoinHolder coinHolder = null!;
    public WinChest? winChest;
    /// <summary>The tournament badge, where won stars fly; gone (destroyed) while no tournament runs.</summary>
    public TournamentIcon? tournamentIcon;
    /// <summary>The hint that points at the tournament badge, shown once until the player follows it.</summary>
    public Node tournamentTutoCanvas = null!;
    public ImageNode handImage = null!;
    public readonly string[] handSprites = Tutorial.TutorialBoard.HandSpriteIds;
    public HatTrickProgress? hatTrickProgress;
    /// <summary>Stars this win sends to the tournament: all of a new level's, a replay's gain over its best.</summary>
    public int starsToTournament;
    /// <summary>True once the Continue and Menu buttons have grown in and can be used.</summary>
    public bool buttonsShown { get; private set; }
    private bool leaving;

    public static readonly Vector2 Size = new(640, 900);
    protected override Vector2 PanelSize => Size;

    protected override void Build()
    {
        levelTitle = Title("");
        var sub = Text("WinText", Loc.Get("LEVEL_COMPLETE"), new Vector2(0, 300), 32);
        sub.bold = true;
        sub.color = Rgba.FromBytes(0x2E, 0x9A, 0x2A);

        var stars = popupRect.AddChild(new Node(StarsName) { anchoredPosition = new Vector2(0, 170), sizeDelta = new Vector2(480, 170) });
        for (var i = 0; i < 3; i++)
        {
            var middle = i == 1;
            starRects[i] = stars.AddChild(new ImageNode("WinStar" + (i + 1).ToString(CultureInfo.InvariantCulture), "ui_star_empty")
            {
                anchoredPosition = new Vector2((i - 1) * 150, middle ? 18 : -12), sizeDelta = middle ? new Vector2(150, 150) : new Vector2(122, 122),
                rotation = (1 - i) * 12,
            });
        }

        Text("WinScoreTitle", Loc.Get("SCORE"), new Vector2(0, 48), 28).color = PopupStyle.MutedColour;
        scoreAmount = Text(ScoreName, "0", new Vector2(0, -4), 60, 420);
        scoreAmount.bold = true;
        scoreAmount.color = PopupStyle.TitleColour;

        chestContainer = popupRect.AddChild(new Node(ChestBarName) { anchoredPosition = new Vector2(10, -130), sizeDelta = new Vector2(500, 110) });
        chestContainer.AddChild(new LabelNode("WinChestTitle", Loc.Get("LEVEL_CHEST"))
        {
            anchoredPosition = new Vector2(40, 36), sizeDelta = new Vector2(380, 34), fontSize = 24, color = PopupStyle.MutedColour, outline = false,
        });
        chestSlider = chestContainer.AddChild(new ProgressBarNode("WinChestSlider") { anchoredPosition = new Vector2(40, -8), sizeDelta = new Vector2(380, 44) });
        chestContainer.AddChild(new ImageNode("WinChestIcon", SpriteManager.instance.closedChests[0]) { anchoredPosition = new Vector2(-190, -4), sizeDelta = new Vector2(104, 104), preserveAspect = true });
        chestProgress = chestSlider.AddChild(new LabelNode(ChestProgressName, "") { sizeDelta = new Vector2(200, 40), fontSize = 28, bold = true });

        tournamentIcon = TournamentIcon.Create(canvas, BadgeAt);
        BuildTournamentHint();

        closeBtnRect = Button(MenuName, Loc.Get("MENU"), new Vector2(-140, -300), 240, "ui_button", BackToMenu);
        nextBtnRect = Button(ContinueName, Loc.Get("CONTINUE"), new Vector2(140, -300), 240, "ui_button_green", Continue);
    }

    // The hint: the hand beside the badge, pointing at it from the right, and the line below the board's
    // score bar, as wide as the panel, which sits below the line. Neither lies over the score.
    private const float HintHeight = 92, HintGap = 12, HandSize = 88, HintFont = 26;
    private static readonly Vector2 BadgeAt = new(30, -67);
    // Where the board's score bar ends below the top when there is no board to ask.
    private const float ScoreBarBottom = 222;
    private float hintTop;
    private bool hintPlanned;

    protected override float TopReserve => hintPlanned ? hintTop + HintHeight + HintGap : 0;
    /// <summary>The band kept free above the panel, for the chest overlay to lie over the same panel.</summary>
    internal float ReservedTop => TopReserve;

    /// <summary>A hand by the badge and a line of text; tapping either opens the ranking. Laid out when it is due.</summary>
    private void BuildTournamentHint()
    {
        tournamentTutoCanvas = new Node(TournamentHintName) { visible = false };
        tournamentTutoCanvas.SetParent(canvas);
        tournamentTutoCanvas.Stretch();
        var hand = tournamentTutoCanvas.AddChild(new ButtonNode(TournamentHintName + "Hand", null)
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), sizeDelta = new Vector2(HandSize, HandSize), onClick = ClickOnTournamentTuto,
        });
        // the picture points down; a quarter turn counter-clockwise points it left, at the badge
        handImage = hand.AddChild(new ImageNode("WinTournamentHand", handSprites[2]) { sizeDelta = new Vector2(HandSize, HandSize), rotation = 90 });
        var line = tournamentTutoCanvas.AddChild(new ButtonNode(TournamentHintButtonName, null)
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 1), onClick = ClickOnTournamentTuto,
        });
        var back = line.AddChild(new ImageNode("WinTournamentHintBack", "ui_slot"));
        back.Stretch();
        back.AddChild(new LabelNode("WinTournamentHintText", "")
        {
            fontSize = HintFont, bold = true, color = PopupStyle.InkColour, outline = false,
        });
    }

    /// <summary>
    /// Puts the hand by the badge, the line under the board's score bar and as wide as the panel (its text
    /// broken to fit), and keeps the band free of the panel.
    /// </summary>
    private void PlanTournamentHint()
    {
        var hand = tournamentTutoCanvas.Find(TournamentHintName + "Hand")!;
        // clear of the timer strip, which is wider than the badge, and level with the trophy, which sits above the badge's middle
        var badgeRight = BadgeAt.X + (TournamentIcon.Size + TournamentIcon.TimerWidth) / 2;
        hand.anchoredPosition = new Vector2(badgeRight + HintGap + HandSize / 2, BadgeAt.Y + TournamentIcon.RowDrop);

        hintTop = BoardScoreBottom() + HintGap;
        hintPlanned = true;
        FitPanel();
        var line = tournamentTutoCanvas.Find(TournamentHintButtonName)!;
        var back = line.Find("WinTournamentHintBack")!;
        var text = (LabelNode)back.Find("WinTournamentHintText")!;
        var width = PanelSize.X * PanelScale;
        line.anchoredPosition = new Vector2((canvas.size.X - width) / 2, -hintTop);
        line.sizeDelta = new Vector2(width, HintHeight);
        text.sizeDelta = new Vector2(width - 28, HintHeight - 16);
        // a narrow window or a long translation takes a smaller font, so that every line fits the band
        text.fontSize = HintFont;
        SetWrapped(text, Loc.Get("TOURNAMENT_HINT"));
        while (text.text.Split('\n').Length * text.fontSize * LabelNode.LineSpacing > text.sizeDelta.Y && text.fontSize > 14)
        {
            text.fontSize -= 1;
            SetWrapped(text, Loc.Get("TOURNAMENT_HINT"));
        }
    }

    /// <summary>How far below the canvas's top the board's score bar ends: its bar, its stars and its count.</summary>
    private float BoardScoreBottom()
    {
        if (ScoreManager.instance is not { node.destroyed: false } score || score.scoreRect is not { } bar) return ScoreBarBottom;
        var lowest = float.MaxValue;
        Lowest(bar, ref lowest);
        if (lowest == float.MaxValue) return ScoreBarBottom;
        var local = canvas.WorldToLocal(new Vector2(0, lowest));
        return canvas.LocalRect.max.Y - local.Y;
    }

    private static void Lowest(Node n, ref float lowest)
    {
        if (!n.visible) return;
        lowest = MathF.Min(lowest, ScreenBox(n).min.Y);
        foreach (var c in n.Children) Lowest(c, ref lowest);
    }

    private static GameSettings Settings => StaticData.gameSettings ?? new GameSettings();

    /// <summary>Records the win of <paramref name="levelId"/> with <paramref name="star"/> stars and shows it.</summary>
    public void Initialize(int levelId, int star, int score)
    {
        var s = Settings;
        var player = SaveManager.playerData;
        star = Math.Clamp(star, 0, 3);
        trackClickMsg = null;
        if (player != null && StaticData.loadedLevel?.id == player.level)
        {
            if (player.level == s.tutoMatch3AtLvl) trackClickMsg = "Tutorial:v1:1:1_10_continue";
            else if (player.level == s.tutoRocketAtLvl) trackClickMsg = "Tutorial:v1:2:2_15_continue";
        }

        levelTitle.text = levelLoc.Replace("{CURRENT LEVEL}", levelId.ToString(CultureInfo.InvariantCulture));
        nextLevelId = levelId + 1;
        preVictoryHatTrick = player?.hatTrick ?? 0;
        tournamentTutoCanvas.visible = false;

        starsToTournament = 0;
        var newLevel = player != null && levelId == player.level;
        if (newLevel)
        {
            if (player!.level >= s.hatTrickMinLevel) player.hatTrick += 1;
            player.hatTrick = Math.Min(player.hatTrick, 3);
            SaveManager.RecordWin(levelId, star, save: false);
            SendStarsToTournament(star);
            starsToTournament = star;
            chestContainer.visible = true;
            RunSequence(AnimateChestSlider());
        }
        else
        {
            var history = SaveManager.starsHistory.stars;
            if (player != null && levelId >= 1 && levelId - 1 < history.Count && history[levelId - 1] < star)
            {
                var gain = star - history[levelId - 1];
                SendStarsToTournament(gain);
                SaveManager.RecordWin(levelId, star, save: false);
                starsToTournament = gain;
            }
            chestContainer.visible = false;
        }
        SaveManager.SavePlayerData();

        nextBtnRect.visible = closeBtnRect.visible = false;
        coinHolder = CoinHolder.Create(canvas);
        coinHolder.PositionAt(-15, -15, false);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        RunSequence(Showing(true));
        RunSequence(AnimateStars(star, starsToTournament));
        RunSequence(AnimateScore(score));

        var live = tournamentIcon != null && tournamentIcon.Initialize(true);
        if (!live) tournamentIcon = null;
        RunSequence(HidingBoardTopUnderStrip());
        if (live && player is { tutoTournament: false })
        {
            PlanTournamentHint();
            RunSequence(AnimateTournamentTuto());
        }
        else if (TournamentManager.instance is { } manager && manager.HasFinishedTournament()) RunSequence(OpenFinishedTournament());
    }

    private readonly List<Node> hiddenOnBoard = new();

    /// <summary>
    /// The popup's own strip takes the top of the screen: its coin counter lies over the right end of the
    /// board's top bar (the moves, all spent by the finale, and the last objectives, all done), its badge
    /// over the left (the level and the pause button). What lies under them hides while the popup is open,
    /// so the two never show through each other; the rest of the bar stays.
    /// </summary>
    private void HideBoardTopUnderStrip()
    {
        if (GameManager.instance is not { } gm || gm.node.destroyed || gm.movesLabel?.parent is not { } bar) return;
        strip.Clear();
        if (coinHolder.node.VisibleInHierarchy) strip.Add(RestingBox(coinHolder.node, coinHolder.restScale));
        if (tournamentIcon is { node.destroyed: false } badge && badge.node.VisibleInHierarchy) strip.Add(RestingBox(badge.node, badge.restScale));
        if (tournamentTutoCanvas.visible) strip.Add(ScreenBox(handImage));
        var row = gm.TargetManager?.targetContainer;
        HideUnderStrip(bar, row);
        if (row != null) HideUnderStrip(row, null);
    }

    private readonly List<(Vector2 min, Vector2 max)> strip = new();

    private void HideUnderStrip(Node parent, Node? skip)
    {
        var children = parent.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var n = children[i];
            if (n == skip || !n.visible) continue;
            var b = ScreenBox(n);
            foreach (var o in strip)
            {
                if (b.min.X >= o.max.X || o.min.X >= b.max.X || b.min.Y >= o.max.Y || o.min.Y >= b.max.Y) continue;
                n.visible = false;
                hiddenOnBoard.Add(n);
                break;
            }
        }
    }

    // Checked while the popup is open: the badge bumps in, and the bar's objectives still tick and bump.
    private IEnumerator<object?> HidingBoardTopUnderStrip()
    {
        while (true)
        {
            HideBoardTopUnderStrip();
            yield return null;
        }
    }

    // Where a node lies at its resting size, whatever its bump makes of it now.
    private static (Vector2 min, Vector2 max) RestingBox(Node n, float rest)
    {
        var scale = n.scale;
        n.scale = new Vector2(rest, rest);
        var box = ScreenBox(n);
        n.scale = scale;
        return box;
    }

    private static (Vector2 min, Vector2 max) ScreenBox(Node n)
    {
        var (min, max) = n.LocalRect;
        var a = n.LocalToWorld(min);
        var b = n.LocalToWorld(max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public override void OnDestroy()
    {
        foreach (var n in hiddenOnBoard)
            if (!n.destroyed) n.visible = true;
        hiddenOnBoard.Clear();
        base.OnDestroy();
    }

    /// <summary>Hands won stars to the tournament; without its controller (the Menu never visited) they are not counted.</summary>
    private static void SendStarsToTournament(int stars) => TournamentManager.instance?.SendStars(stars);

    private static IEnumerator<object?> OpenFinishedTournament()
    {
        yield return Wait.Seconds(1f);
        TournamentManager.instance?.OpenTournament();
    }

    /// <summary>The hand taps towards the badge until the ranking is open, which also ends the hint.</summary>
    public IEnumerator<object?> AnimateTournamentTuto()
    {
        yield return Wait.Seconds(0.7f);
        tournamentTutoCanvas.visible = true;
        if (TournamentOpen())
        {
            tournamentTutoCanvas.visible = false;
            yield break;
        }
        int[] frames = { 2, 1, 0, 0, 1, 2 };
        while (true)
        {
            foreach (var f in frames)
            {
                handImage.sprite = handSprites[f];
                yield return Wait.Seconds(0.1f);
            }
            for (var i = 0; i < 6; i++) yield return Wait.Seconds(0.1f);
            if (TournamentOpen())
            {
                tournamentTutoCanvas.visible = false;
                yield break;
            }
        }
    }

    private static bool TournamentOpen() => TournamentPopup.instance is { node.destroyed: false };

    /// <summary>The hint's button: opens the ranking and the hint is not shown again.</summary>
    public void ClickOnTournamentTuto()
    {
        tournamentIcon?.OpenTournament();
        if (SaveManager.playerData is not { } player) return;
        player.tutoTournament = true;
        SaveManager.SavePlayerData();
    }

    public IEnumerator<object?> AnimateStars(int star, int sendToTournament)
    {
        yield return Wait.Seconds(0.5f);
        for (var s = 0; s < star; s++)
        {
            var slot = starRects[s];
            var won = slot.AddChild(new ImageNode(slot.name + "Won", fullStarSprite) { sizeDelta = slot.sizeDelta });
            for (var t = 0f; t < 1f; t += 4f * GameTime.deltaTime)
            {
                var k = 5 - 4 * t;
                won.scale = new Vector2(k, k);
                won.tint = Rgba.White.WithAlpha(0.5f + 0.5f * t);
                yield return null;
            }
            won.scale = Vector2.One;
            won.tint = Rgba.White;
            if (tournamentIcon != null && s >= star - sendToTournament) RunSequence(SendStarToTournamentIcon(won));
            Sound(AudioManager.Sounds.Flow_Star, 0.5f);
            RunSequence(ShakeRect(popupRect, 0.15f, 2.5f));
        }
        yield return Wait.Seconds(0.3f);
        if (wonChest) yield break;
        yield return ShowButtons();
    }

    private IEnumerator<object?> ShowButtons()
    {
        nextBtnRect.visible = closeBtnRect.visible = true;
        for (var t = 0f; t < 1f; t += 3f * GameTime.deltaTime)
        {
            var k = bumpUIAC.Evaluate(t);
            nextBtnRect.scale = new Vector2(k, k);
            closeBtnRect.scale = nextBtnRect.scale;
            yield return null;
        }
        nextBtnRect.scale = closeBtnRect.scale = Vector2.One;
        buttonsShown = true;
    }

    public IEnumerator<object?> AnimateScore(int score)
    {
        scoreAmount.text = "0";
        yield return Wait.Seconds(1f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            scoreAmount.text = Grouped((int)MathF.Floor(t * score));
            yield return null;
        }
        scoreAmount.text = Grouped(score);
    }

    private static string Grouped(int n) => string.Format(CultureInfo.InvariantCulture, "{0:n0}", n);

    public IEnumerator<object?> ShakeRect(Node rect, float length, float power)
    {
        var p = rect.anchoredPosition;
        var d = new Vector2(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
        for (var t = 0f; t < 1f; t += GameTime.deltaTime / length)
        {
            rect.anchoredPosition = p + d * shakeAC.Evaluate(t) * (t + 0.5f) * power;
            yield return null;
        }
        rect.anchoredPosition = p;
    }

    /// <summary>A copy of a won star flies to the tournament badge, which bumps; nothing when the badge is gone.</summary>
    public IEnumerator<object?> SendStarToTournamentIcon(ImageNode wonStar)
    {
        var icon = tournamentIcon;
        if (icon == null || icon.node.destroyed) yield break;
        var badge = icon.starRect;
        var copy = new ImageNode("WinStarFlying", fullStarSprite) { sizeDelta = wonStar.sizeDelta };
        copy.SetParent(wonStar.parent);
        var screen = copy.LocalToWorld(Vector2.Zero);
        copy.SetParent(badge);
        var start = badge.WorldToLocal(screen);
        var startSize = copy.sizeDelta;
        for (var t = 0f; t < 1f; t += 3f * GameTime.deltaTime)
        {
            if (badge.destroyed) yield break;
            copy.anchoredPosition = (1 - t) * start;
            copy.sizeDelta = startSize + (badge.sizeDelta - startSize) * t;
            yield return null;
        }
        if (badge.destroyed) yield break;
        Sound(AudioManager.Sounds.Flow_Star, 0.3f);
        icon.PlaySparkle();
        icon.Bump(false);
        copy.Destroy();
    }

    public IEnumerator<object?> AnimateChestSlider()
    {
        var player = SaveManager.playerData;
        if (player == null) yield break;
        var every = Math.Max(1, Settings.chestEveryXlevel);
        wonChest = player.levelChest + 1 == every;
        chestSlider.value = (float)player.levelChest / every;
        ShowChestProgress(player.levelChest, every);
        yield return Wait.Seconds(1f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            chestSlider.value = (player.levelChest + t) / every;
            yield return null;
        }
        player.levelChest += 1;
        chestSlider.value = (float)player.levelChest / every;
        ShowChestProgress(player.levelChest, every);
        if (player.levelChest != every)
        {
            SaveManager.SavePlayerData();
            yield break;
        }
        player.levelChest = 0;
        player.coins += Settings.coinsInLevelChest;
        winChest = WinChest.Open(canvas, this);
        SaveManager.SavePlayerData();
        while (winChest is { node.destroyed: false }) yield return null;
        coinHolder.Refresh();
        yield return ShowButtons();
    }

    private void ShowChestProgress(int at, int every) =>
        chestProgress.text = at.ToString(CultureInfo.InvariantCulture) + "/" + every.ToString(CultureInfo.InvariantCulture);

    /// <summary>Prepares the next level and goes there, through the streak's progress and the rating request where due.</summary>
    public void Continue()
    {
        if (leaving || !buttonsShown) return;
        leaving = true;
        try
        {
            SaveManager.LoadLevelForPlay(nextLevelId);
        }
        catch (LevelFormatException e)
        {
            // The win is saved already: the Menu says why the next level cannot be opened.
            GameLog.Error($"The next level cannot be played: {e.Message}");
            StaticData.levelError = e.Message;
            SceneManager.Load(MenuScene.Name);
            return;
        }
        StaticData.showPreLevelPopup = true;
        if (trackClickMsg != null) QuillmarManager.AnalyticsDesign(trackClickMsg, 1);
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        if (preVictoryHatTrick >= (SaveManager.playerData?.hatTrick ?? 0)) PostHatTrick();
        else ShowHatTrickProgress(preVictoryHatTrick, PostHatTrick);
    }

    /// <summary>The streak's progress popup, shown when this win made the streak grow; its button goes on.</summary>
    private void ShowHatTrickProgress(int before, Action then)
    {
        hatTrickProgress = Popup.Open<HatTrickProgress>(node.parent ?? canvas);
        hatTrickProgress.Initialize(before, then);
    }

    /// <summary>The rating request once the player is past its level and has played long enough; then the board.</summary>
    public void PostHatTrick()
    {
        if (ShouldAskRating())
        {
            if (hatTrickProgress is { node.destroyed: false } progress) progress.node.Destroy();
            var rate = Popup.Open<RatePopup>(node.parent ?? canvas);
            rate.Initialize(() => SceneManager.Load(BoardScene.Name));
            return;
        }
        SceneManager.Load(BoardScene.Name);
    }

    /// <summary>True when the rating request is due: never rated, past <see cref="GameSettings.rateAfterLevel"/>, and long enough in the app.</summary>
    public static bool ShouldAskRating()
    {
        var s = Settings;
        return !Prefs.HasKey(RatePopup.HasRatedKey)
            && (SaveManager.playerData?.level ?? 0) >= s.rateAfterLevel + 1
            && GameTime.time > s.rateAfterMinutes * 60f;
    }

    public void BackToMenu()
    {
        if (leaving || !buttonsShown) return;
        leaving = true;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        SceneManager.Load(MenuScene.Name);
    }

    /// <summary>The win is saved; Escape leaves for the Menu once the buttons are there.</summary>
    public override void OnEscape() => BackToMenu();

    public override void Close() => BackToMenu();
}
