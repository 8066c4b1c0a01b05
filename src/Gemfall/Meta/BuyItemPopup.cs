/*
 * Sells one pack of a booster or a bonus for coins, with the price and pack size taken from the
 * game settings. A caller opens the popup and then calls InitializeBooster or InitializeBonus,
 * which note the item's id and fill in the offer through Setup before showing it. Buy either
 * trades coins for stock and saves, or opens the coin popup, whose return runs OnBackFromCoins.
 * The caller learns the outcome through one callback: true from Buy, false from Close.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// Buys three boosters or three bonuses for coins. With too few coins the buy button opens the coin
/// popup instead, and coming back from it checks the coins again.
/// </summary>
public sealed class BuyItemPopup : Popup
{
    public const string BuyName = "BuyItemBuy";
    public const string CloseName = "BuyItemClose";

    public LabelNode titleText = null!;
    public LabelNode descriptionText = null!;
    public LabelNode amountTxt = null!;
    /// <summary>
    /// Entry 0 is the price on the tag, entry 1 the same price on the buy button.
    /// </summary>
    public readonly LabelNode[] priceText = new LabelNode[2];
    public ImageNode itemImg = null!;
    public CoinHolder coinHolder = null!;
    /// <summary>
    /// Gets true once a purchase is saved and false when the popup is closed without one; may be
    /// null.
    /// </summary>
    public Action<bool>? onBuyItem;
    public SpriteManager spriteManager = SpriteManager.instance;
    /// <summary>
    /// Stays -1 for a bonus offer: Buy tests this id before bonusId, so any other value would add
    /// boosters instead.
    /// </summary>
    public int boosterId = -1;
    public int bonusId = -1;
    public int price;
    public bool canBuy;
    public ButtonNode btnImg = null!;
    public string greenBtnSprite = "ui_button_green";
    public string grayBtnSprite = "ui_button_gray";

    public string rocketTitle = Loc.Get("ROCKET_TITLE"), rocketDescr = Loc.Get("ROCKET_DESCR");
    public string bombTitle = Loc.Get("BOMB_TITLE"), bombDescr = Loc.Get("BOMB_DESCR");
    public string magicBoosterTitle = Loc.Get("MAGIC_BOOSTER_TITLE"), magicBoosterDescr = Loc.Get("MAGIC_BOOSTER_DESCR");
    public string hammerTitle = Loc.Get("HAMMER_TITLE"), hammerDescr = Loc.Get("HAMMER_DESCR");
    public string crossHammerTitle = Loc.Get("CROSS_HAMMER_TITLE"), crossHammerDescr = Loc.Get("CROSS_HAMMER_DESCR");
    public string magicBonusTitle = Loc.Get("MAGIC_BONUS_TITLE"), magicBonusDescr = Loc.Get("MAGIC_BONUS_DESCR");

    private int amount;

    protected override Vector2 PanelSize => new(620, 700);

    protected override void Build()
    {
        titleText = Title("");
        itemImg = new ImageNode("BuyItemPicture") { anchoredPosition = new Vector2(-70, 140), sizeDelta = new Vector2(180, 180), preserveAspect = true };
        itemImg.SetParent(popupRect);
        amountTxt = new LabelNode("BuyItemAmount", "") { anchoredPosition = new Vector2(110, 130), sizeDelta = new Vector2(160, 80), fontSize = 64, bold = true, color = PopupStyle.TitleColour, outline = false };
        amountTxt.SetParent(popupRect);
        descriptionText = Text("BuyItemDescription", "", new Vector2(0, -10), 28);
        var tag = new ImageNode("BuyItemPriceTag", "ui_coinbar") { anchoredPosition = new Vector2(0, -100), sizeDelta = new Vector2(200, 64) };
        tag.SetParent(popupRect);
        tag.AddChild(new ImageNode("BuyItemPriceCoin", spriteManager.coin) { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(28, 0), sizeDelta = new Vector2(68, 68) });
        priceText[0] = tag.AddChild(new LabelNode("BuyItemPrice", "") { anchoredPosition = new Vector2(20, 0), sizeDelta = new Vector2(130, 50), fontSize = 36, bold = true });
        btnImg = Button(BuyName, "", new Vector2(0, -215), 300, greenBtnSprite, Buy);
        // The button's own caption is hidden because a coin picture and a price label take its
        // place.
        btnImg.Find(BuyName + "Text")!.visible = false;
        btnImg.AddChild(new ImageNode("BuyItemButtonCoin", spriteManager.coin) { anchoredPosition = new Vector2(-60, 3), sizeDelta = new Vector2(64, 64) });
        priceText[1] = btnImg.AddChild(new LabelNode("BuyItemButtonPrice", "") { anchoredPosition = new Vector2(24, 0), sizeDelta = new Vector2(150, 60), fontSize = 40, bold = true });
        CloseButton(CloseName, Close);
        coinHolder = CoinHolder.Create(canvas);
        coinHolder.PositionAt(-15, -15, false);
    }

    /// <summary>Offers booster <paramref name="id"/> (0 rocket, 1 bomb, 2 magic piece).</summary>
    public void InitializeBooster(int id, Action<bool>? onBuyItem)
    {
        var s = Settings;
        boosterId = id;
        var (title, descr, icon, cost) = id switch
        {
            0 => (rocketTitle, rocketDescr, spriteManager.neutralRocketSprite, s.priceCoinForBooster1),
            1 => (bombTitle, bombDescr, spriteManager.neutralBombSprite, s.priceCoinForBooster2),
            2 => (magicBoosterTitle, magicBoosterDescr, spriteManager.megaSprite, s.priceCoinForBooster3),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "booster ids are 0 to 2"),
        };
        Setup(title, descr, icon, cost, s.amountBoosterForCoins, onBuyItem);
        // Has to follow Setup, which works out the canBuy that the picture depends on.
        SetButtonPicture();
        Open();
    }

    /// <summary>Offers bonus <paramref name="id"/> (0 hammer, 1 cross hammer, 2 magic bonus).</summary>
    public void InitializeBonus(int id, Action<bool>? onBuyItem)
    {
        var s = Settings;
        bonusId = id;
        var (title, descr, cost) = id switch
        {
            0 => (hammerTitle, hammerDescr, s.priceCoinForBonus1),
            1 => (crossHammerTitle, crossHammerDescr, s.priceCoinForBonus2),
            2 => (magicBonusTitle, magicBonusDescr, s.priceCoinForBonus3),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "bonus ids are 0 to 2"),
        };
        // The switch has already thrown for ids outside 0 to 2, so the sprite lookup only sees a
        // known bonus.
        Setup(title, descr, spriteManager.bonusSprites[id], cost, s.amountBonusForCoins, onBuyItem);
        Open();
    }

    private static GameSettings Settings => StaticData.gameSettings ?? throw new InvalidOperationException("The game settings are not loaded.");

    /// <summary>
    /// Fills in the offer and checks whether the player can pay. A missing player record counts as
    /// 0 coins. A balance equal to the price is enough: 900 coins cover a price of 900, 899 do not.
    /// </summary>
    private void Setup(string title, string descr, string icon, int cost, int count, Action<bool>? callback)
    {
        onBuyItem = callback;
        titleText.text = title;
        SetWrapped(descriptionText, descr);
        itemImg.sprite = icon;
        price = cost;
        amount = count;
        var p = cost.ToString(CultureInfo.InvariantCulture);
        priceText[0].text = p;
        priceText[1].text = p;
        amountTxt.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        canBuy = (SaveManager.playerData?.coins ?? 0) >= price;
    }

    /// <summary>
    /// Changes only the picture, so a gray button still takes taps. With too few coins it is green
    /// when RewardedAvailable returns true, yet Buy still leads to the coin popup.
    /// </summary>
    private void SetButtonPicture() =>
        btnImg.sprite = canBuy || QuillmarManager.RewardedAvailable() ? greenBtnSprite : grayBtnSprite;

    private void Open()
    {
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        Show(true);
    }

    /// <summary>
    /// Checks the balance again, then trades. With 1000 coins, a price of 900 and an amount of 3, a
    /// stock of 2 becomes 5 and 100 coins remain.
    /// </summary>
    public void Buy()
    {
        if (node.destroyed) return;
        var player = SaveManager.playerData;
        // Coins may have been spent elsewhere since the popup opened: never let them go below zero.
        if (player != null) canBuy = player.coins >= price;
        // Without a player record canBuy keeps its earlier value, hence the separate null test.
        // This popup stays open while the coin popup is up.
        if (!canBuy || player == null)
        {
            var coins = Popup.Open<GetCoinsPopup>(canvas);
            coins.Initialize(OnBackFromCoins);
            return;
        }
        if (boosterId >= 0)
        {
            switch (boosterId)
            {
                case 0: player.booster1 += amount; break;
                case 1: player.booster2 += amount; break;
                default: player.booster3 += amount; break;
            }
        }
        else
        {
            switch (bonusId)
            {
                case 0: player.bonus1 += amount; break;
                case 1: player.bonus2 += amount; break;
                default: player.bonus3 += amount; break;
            }
        }
        player.coins -= price;
        // Stock and coins have both changed by now, so one save records the whole trade.
        SaveManager.SavePlayerData();
        QuillmarManager.LogFirebaseEventSpendVirtualCurrency(price);
        // Comes after the coins are taken, so a caller that refreshes its coin counter here, as
        // BoosterPopup does, shows the new balance.
        onBuyItem?.Invoke(true);
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        // Destroys the node directly, because Close would also call the callback with false.
        node.Destroy();
    }

    /// <summary>
    /// Updates the counter and the button only; buying takes another tap. The guard covers a popup
    /// destroyed before the coin popup calls back.
    /// </summary>
    private void OnBackFromCoins()
    {
        if (node.destroyed) return;
        coinHolder.Refresh();
        canBuy = (SaveManager.playerData?.coins ?? 0) >= price;
        SetButtonPicture();
    }

    /// <summary>
    /// The guard keeps a second close, or one after a purchase, from reporting false to the caller.
    /// </summary>
    public override void Close()
    {
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        onBuyItem?.Invoke(false);
        base.Close();
    }
}
