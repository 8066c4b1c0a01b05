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
/// The continue offer of a lost level: extra moves for coins or for a rewarded advertisement, or give up.
/// With neither enough coins nor an advertisement it gives up at once, unseen. The board hears the
/// answer exactly once: the moves won (0 for giving up) and whether coins paid for them.
/// </summary>
public sealed class OutOfMoves : Popup
{
    public const string ContinueName = "OutOfMovesContinue";
    public const string WatchAdName = "OutOfMovesWatchAd";
    public const string CloseName = "OutOfMovesClose";
    public const string GiveUpName = "OutOfMovesGiveUp";
    public const string ObjectivesName = "OutOfMovesObjectives";

    public Node targetContainer = null!;
    public List<Target> targets = new();
    public ButtonNode continueBtn = null!, watchAdBtn = null!;
    public ButtonNode continueBtnImg = null!, watchAdBtnImg = null!;
    public LabelNode adMovesAmount = null!, coinMovesAmount = null!;
    public LabelNode mainTitle = null!;
    public readonly LabelNode[] priceBuyMovesText = new LabelNode[2];
    public readonly LabelNode[] movesTitles = new LabelNode[2];
    public readonly ImageNode[] backMoveContainers = new ImageNode[2];
    public string movesLoc = Loc.Get("MOVES_TITLE");
    public string aBombExplodedLoc = Loc.Get("BOMB_EXPLODED");
    public string outOfMovesLoc = Loc.Get("OUT_OF_MOVES");
    public string greyBtnSprite = "ui_button_gray", greenBtnSprite = "ui_button_green", purpleBtnSprite = "ui_button_purple";
    public bool canBuy, adAvailable;
    public Action<int, bool>? onMoveChoice;
    public CoinHolder coinHolder = null!;
    public GameManager? GM;
    /// <summary>True once the board has its answer; nothing after that reaches it.</summary>
    public bool answered { get; private set; }

    protected override Vector2 PanelSize => new(640, 880);

    protected override void Build()
    {
        mainTitle = Title("");
        var sub = Subtitle("OutOfMovesText", Loc.Get("CONTINUE_OFFER"), 292, 28);
        sub.color = PopupStyle.MutedColour;
        var box = new ImageNode(ObjectivesName + "Box", "ui_slot") { anchoredPosition = new Vector2(0, 175), sizeDelta = new Vector2(500, 150), tint = Rgba.FromBytes(0xE4, 0xDC, 0xFF) };
        box.SetParent(popupRect);
        targetContainer = box.AddChild(new Node(ObjectivesName) { sizeDelta = new Vector2(470, 130) });

        adMovesAmount = Offer(0, -130, out watchAdBtn);
        coinMovesAmount = Offer(1, 130, out continueBtn);
        watchAdBtnImg = watchAdBtn;
        continueBtnImg = continueBtn;
        watchAdBtn.name = WatchAdName;
        watchAdBtn.onClick = ContinueAd;
        continueBtn.name = ContinueName;
        continueBtn.onClick = ContinueCoin;

        watchAdBtn.AddChild(new ImageNode("OutOfMovesAdIcon", "ui_video") { anchoredPosition = new Vector2(-58, 3), sizeDelta = new Vector2(54, 54) });
        // the word between the icon and the button's end, smaller when it is long
        var watch = watchAdBtn.AddChild(new LabelNode("OutOfMovesAdText", "") { anchoredPosition = new Vector2(37, 0), sizeDelta = new Vector2(124, 56), bold = true });
        SetFitted(watch, Loc.Get("WATCH_VIDEO"), 34, 20);
        continueBtn.AddChild(new ImageNode("OutOfMovesButtonCoin", SpriteManager.instance.coin) { anchoredPosition = new Vector2(-52, 3), sizeDelta = new Vector2(62, 62) });
        priceBuyMovesText[1] = continueBtn.AddChild(new LabelNode("OutOfMovesButtonPrice", "") { anchoredPosition = new Vector2(28, 0), sizeDelta = new Vector2(120, 56), fontSize = 40, bold = true });

        // The advertisement's column says it is free; the coins' column carries the price.
        var free = Text("OutOfMovesFree", Loc.Get("FREE"), new Vector2(-130, -96), 28, 200);
        free.bold = true;
        free.color = PopupStyle.TitleColour;
        var tag = new ImageNode("OutOfMovesPriceTag", "ui_coinbar") { anchoredPosition = new Vector2(130, -96), sizeDelta = new Vector2(170, 56) };
        tag.SetParent(popupRect);
        tag.AddChild(new ImageNode("OutOfMovesPriceCoin", SpriteManager.instance.coin) { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(26, 0), sizeDelta = new Vector2(58, 58) });
        priceBuyMovesText[0] = tag.AddChild(new LabelNode("OutOfMovesPrice", "") { anchoredPosition = new Vector2(18, 0), sizeDelta = new Vector2(110, 44), fontSize = 32, bold = true });

        Button(GiveUpName, Loc.Get("GIVE_UP"), new Vector2(0, -318), 300, greyBtnSprite, Close);
        CloseButton(CloseName, Close);
    }

    // One column of the offer: "+N" over a "Moves" pill, the button below.
    private LabelNode Offer(int i, float x, out ButtonNode button)
    {
        var amount = Text(i == 0 ? "OutOfMovesAdAmount" : "OutOfMovesCoinAmount", "", new Vector2(x, 40), 72, 240);
        amount.bold = true;
        amount.color = PopupStyle.TitleColour;
        backMoveContainers[i] = new ImageNode(i == 0 ? "OutOfMovesAdMovesBack" : "OutOfMovesCoinMovesBack", "ui_coinbar") { anchoredPosition = new Vector2(x, -28), sizeDelta = new Vector2(140, 48) };
        backMoveContainers[i].SetParent(popupRect);
        movesTitles[i] = backMoveContainers[i].AddChild(new LabelNode(i == 0 ? "OutOfMovesAdMoves" : "OutOfMovesCoinMoves", "") { sizeDelta = new Vector2(220, 40), fontSize = 28, bold = true });
        button = new ButtonNode("OfferButton", greenBtnSprite) { anchoredPosition = new Vector2(x, -180), sizeDelta = new Vector2(224, 96) };
        button.SetParent(popupRect);
        return amount;
    }

    /// <summary>
    /// Offers a continue for the lost level on <paramref name="gm"/>; <paramref name="onMoveChoice"/> gets the answer.
    /// With too few coins and no advertisement the popup gives up at once without showing anything.
    /// </summary>
    public void Initialize(GameManager? gm, bool countdownBombExploding, Action<int, bool> onMoveChoice)
    {
        GM = gm;
        this.onMoveChoice = onMoveChoice;
        var s = StaticData.gameSettings ?? new GameSettings();
        canBuy = (SaveManager.playerData?.coins ?? 0) >= s.priceCoinsAddMoves;
        adAvailable = QuillmarManager.RewardedAvailable();
        if (!canBuy && !adAvailable)
        {
            node.visible = false;
            Close();
            return;
        }

        mainTitle.text = countdownBombExploding ? aBombExplodedLoc : outOfMovesLoc;
        for (var i = 0; i < 2; i++)
        {
            movesTitles[i].text = movesLoc;
            backMoveContainers[i].sizeDelta = new Vector2(movesTitles[0].PreferredWidth + 40, backMoveContainers[0].sizeDelta.Y);
        }
        Paint();
        targets = ObjectiveIcons.CopyFromBoard(gm?.TargetManager, targetContainer);
        foreach (var t in targets) t.rect.scale = Vector2.One;
        adMovesAmount.text = "+" + s.addMovesWithAd.ToString(CultureInfo.InvariantCulture);
        coinMovesAmount.text = "+" + s.addMovesWithCoins.ToString(CultureInfo.InvariantCulture);
        var price = s.priceCoinsAddMoves.ToString(CultureInfo.InvariantCulture);
        priceBuyMovesText[0].text = price;
        priceBuyMovesText[1].text = price;
        coinHolder = CoinHolder.Create(canvas);
        coinHolder.PositionAt(-15, -15, false);
        if (HatTrickLose.AtStake()) HatTrickLose.Create(popupRect).Show(HatTrickLose.OutOfMovesAt.X, HatTrickLose.OutOfMovesAt.Y);
        Show(true);
        RunSequence(Buttons());
    }

    private void Paint()
    {
        continueBtnImg.sprite = canBuy ? greenBtnSprite : greyBtnSprite;
        watchAdBtnImg.sprite = adAvailable ? purpleBtnSprite : greyBtnSprite;
    }

    // The buttons pop in one after the other once the panel is in.
    private IEnumerator<object?> Buttons()
    {
        watchAdBtn.scale = continueBtn.scale = Vector2.Zero;
        yield return Wait.Seconds(0.6f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpUIAC.Evaluate(t);
            watchAdBtn.scale = new Vector2(s, s);
            yield return null;
        }
        watchAdBtn.scale = Vector2.One;
        yield return Wait.Seconds(0.2f);
        for (var t = 0f; t < 1f; t += 2.5f * GameTime.deltaTime)
        {
            var s = bumpUIAC.Evaluate(t);
            continueBtn.scale = new Vector2(s, s);
            yield return null;
        }
        continueBtn.scale = Vector2.One;
    }

    /// <summary>Pays the price in coins for the coins' extra moves.</summary>
    public void ContinueCoin()
    {
        if (answered || !canBuy) return;
        var s = StaticData.gameSettings ?? new GameSettings();
        var player = SaveManager.playerData;
        // The coins are checked again at the tap: they never go below zero.
        if (player == null || player.coins < s.priceCoinsAddMoves)
        {
            canBuy = false;
            Paint();
            return;
        }
        player.coins -= s.priceCoinsAddMoves;
        SaveManager.SavePlayerData();
        QuillmarManager.LogFirebaseEventSpendVirtualCurrency(s.priceCoinsAddMoves);
        Answer(s.addMovesWithCoins, true);
    }

    /// <summary>Plays a rewarded advertisement for the advertisement's extra moves.</summary>
    public void ContinueAd()
    {
        if (answered || !adAvailable) return;
        QuillmarManager.PlayRewarded(OnRewarded);
    }

    private void OnRewarded(int success)
    {
        if (answered || node.destroyed) return;
        if (success == 1)
        {
            Answer((StaticData.gameSettings ?? new GameSettings()).addMovesWithAd, false);
            return;
        }
        adAvailable = QuillmarManager.RewardedAvailable();
        if (canBuy || adAvailable) Paint();
        else Close();
    }

    /// <summary>Gives up: the board shows the lose popup.</summary>
    public override void Close()
    {
        if (answered) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        Answer(0, false);
    }

    private void Answer(int amount, bool paid)
    {
        answered = true;
        if (!node.destroyed) node.Destroy();
        onMoveChoice?.Invoke(amount, paid);
    }
}
