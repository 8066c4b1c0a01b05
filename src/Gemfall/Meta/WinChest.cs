using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// The level chest, opened over the win popup every few new levels: the chest swells, bursts into coins
/// and shows its prize, paid already; an advertisement doubles it. Collect closes it.
/// </summary>
public sealed class WinChest : Popup
{
    public const string CollectName = "WinChestCollect";
    public const string WatchAdName = "WinChestWatchAd";
    public const string AmountName = "WinChestAmount";
    public const float DimAlpha = 0.8f;

    public ImageNode chestRect = null!;
    public Node prizeRect = null!;
    public ButtonNode collectBtn = null!, rewardedBtn = null!;
    public LabelNode amountTxt = null!;
    public CoinBurst? splash;
    public readonly Vector2 one = Vector2.One, zero = Vector2.Zero;
    public readonly Wait wait_ = Wait.Seconds(0.8f);
    public Rgba black = Rgba.Black;
    public WinPopup? winPopup;
    private bool doubled;

    // The chest lies over the win popup's panel, in the same place and size, so its title sits in that panel's face.
    protected override Vector2 PanelSize => WinPopup.Size;
    protected override float TopReserve => winPopup?.ReservedTop ?? 0;

    private static int Coins => (StaticData.gameSettings ?? new GameSettings()).coinsInLevelChest;

    /// <summary>Opens the chest over <paramref name="parent"/> (the win popup's canvas); its coins were added by the caller.</summary>
    public static WinChest Open(Node parent, WinPopup? winPopup)
    {
        var chest = Open<WinChest>(parent);
        chest.winPopup = winPopup;
        chest.FitPanel();
        chest.amountTxt.text = "+" + Coins.ToString(CultureInfo.InvariantCulture);
        chest.RunSequence(chest.Opening());
        return chest;
    }

    protected override void Build()
    {
        // The chest stands on the dimmed screen, without a panel of its own.
        popupRect.sprite = null;
        var title = Title(Loc.Get("LEVEL_CHEST"));
        // Light, with its outline: it stands on the dimmed panel.
        title.color = Rgba.White;
        chestRect = popupRect.AddChild(new ImageNode("WinChestPicture", SpriteManager.instance.closedChests[1]) { anchoredPosition = new Vector2(0, 90), sizeDelta = new Vector2(300, 300), preserveAspect = true });
        prizeRect = popupRect.AddChild(new Node("WinChestPrize") { anchoredPosition = new Vector2(0, 130), sizeDelta = new Vector2(320, 140) });
        prizeRect.AddChild(new ImageNode("WinChestCoin", SpriteManager.instance.coin) { anchoredPosition = new Vector2(-80, 0), sizeDelta = new Vector2(130, 130) });
        amountTxt = prizeRect.AddChild(new LabelNode(AmountName, "") { anchoredPosition = new Vector2(60, 0), sizeDelta = new Vector2(200, 100), fontSize = 80, bold = true });

        rewardedBtn = Button(WatchAdName, "", new Vector2(0, -130), 300, "ui_button_purple", WatchAd);
        rewardedBtn.Find(WatchAdName + "Text")!.visible = false;
        rewardedBtn.AddChild(new ImageNode("WinChestAdIcon", "ui_video") { anchoredPosition = new Vector2(-80, 3), sizeDelta = new Vector2(56, 56) });
        rewardedBtn.AddChild(new LabelNode("WinChestAdLabel", Loc.Get("DOUBLE_IT")) { anchoredPosition = new Vector2(30, 0), sizeDelta = new Vector2(190, 56), fontSize = 34, bold = true });
        collectBtn = Button(CollectName, Loc.Get("COLLECT"), new Vector2(0, -250), 280, "ui_button_green", Collect);
    }

    public IEnumerator<object?> Opening()
    {
        prizeRect.scale = collectBtn.scale = rewardedBtn.scale = chestRect.scale = zero;
        collectBtn.visible = rewardedBtn.visible = false;
        bgImg.tint = black.WithAlpha(0);
        yield return wait_;

        Sound(AudioManager.Sounds.UI_LevelGiftReady, 0.5f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpUIAC.Evaluate(t);
            chestRect.scale = new Vector2(s, s);
            bgImg.tint = black.WithAlpha(DimAlpha * t);
            yield return null;
        }
        bgImg.tint = black.WithAlpha(DimAlpha);
        chestRect.scale = one;
        yield return wait_;

        chestRect.scale = zero;
        Burst();
        yield return Grow(prizeRect);
        while (splash is { active: true }) yield return null;

        if (QuillmarManager.RewardedAvailable())
        {
            rewardedBtn.visible = true;
            yield return Grow(rewardedBtn);
        }
        collectBtn.visible = true;
        yield return Grow(collectBtn);
    }

    private IEnumerator<object?> Grow(Node n)
    {
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpUIAC.Evaluate(t);
            n.scale = new Vector2(s, s);
            yield return null;
        }
        n.scale = one;
    }

    private void Burst()
    {
        splash ??= CoinBurst.Create(popupRect);
        splash.Play(new Vector2(0, 130));
    }

    /// <summary>A rewarded advertisement pays the chest a second time.</summary>
    public void WatchAd()
    {
        if (doubled || node.destroyed || !rewardedBtn.visible) return;
        QuillmarManager.PlayRewarded(OnRewarded);
    }

    private void OnRewarded(int success)
    {
        if (doubled || node.destroyed) return;
        if (success != 1)
        {
            if (!QuillmarManager.RewardedAvailable()) rewardedBtn.visible = false;
            return;
        }
        doubled = true;
        amountTxt.text = "+" + (2 * Coins).ToString(CultureInfo.InvariantCulture);
        if (SaveManager.playerData is { } player)
        {
            player.coins += Coins;
            SaveManager.SavePlayerData();
        }
        rewardedBtn.visible = false;
        Burst();
        Sound(AudioManager.Sounds.UI_GetCoins, 0.4f);
        winPopup?.coinHolder.Refresh();
    }

    /// <summary>Closes the chest once its buttons are there.</summary>
    public void Collect()
    {
        if (node.destroyed || !collectBtn.visible) return;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        node.Destroy();
    }

    public override void Close() => Collect();
}
