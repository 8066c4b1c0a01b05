/*
 * Offers coins for watching an advertisement and animates the payout. Build makes the button that
 * Initialize then colours, so Build must have run first; Initialize also creates the coin counter
 * the flights aim at. A tap goes through WatchAd to the advertisement service, which reports back
 * to OnRewarded. There the balance is changed and saved before CoinFlight sequences start, so the
 * animation carries no game state.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// Coins for a rewarded advertisement: the button is green while an advertisement is ready and grey
/// otherwise. A watched advertisement adds the coins, saves, and sends six coins flying into the counter.
/// </summary>
public sealed class GetCoinsPopup : Popup
{
    public const string WatchAdName = "GetCoinsWatchAd";
    public const string CloseName = "GetCoinsClose";
    public const int Flights = 6;

    public CoinHolder coinHolder = null!;
    public bool adAvailable;
    public ButtonNode btnImg = null!;
    public string greenSprite = "ui_button_green";
    public string graySprite = "ui_button_gray";
    /// <summary>
    /// The unit of delay between coins: flight i yields it i times, so the sixth coin starts about
    /// 0.25 seconds after the first.
    /// </summary>
    public readonly Wait wait_ = Wait.Seconds(0.05f);
    public static readonly Vector2 half = new(0.5f, 0.5f);
    public static readonly Vector2 one = Vector2.One;
    /// <summary>Where a flying coin is between its start (1) and the counter's coin (0).</summary>
    public Curve coinAC = new(new Curve.Key(0, 1, 0, 0), new Curve.Key(1, 0, -2.4f, -2.4f));
    public Action? onGetCoins;

    protected override Vector2 PanelSize => new(620, 650);

    protected override void Build()
    {
        // Without game settings the amount falls back to 0, the same fallback OnRewarded uses, so
        // the text and the payout agree.
        var reward = StaticData.gameSettings?.coinsWithRewarded ?? 0;
        Title(Loc.Get("FREE_COINS"));
        popupRect.AddChild(new ImageNode("GetCoinsPicture", SpriteManager.instance.coinPacks[2]) { anchoredPosition = new Vector2(0, 90), sizeDelta = new Vector2(200, 200) });
        Text("GetCoinsText", Loc.Get("WATCH_VIDEO_FOR_COINS").Replace("{AMOUNT}", reward.ToString(CultureInfo.InvariantCulture)), new Vector2(0, -50), 30);
        btnImg = Button(WatchAdName, Loc.Get("WATCH_VIDEO"), new Vector2(0, -170), 330, greenSprite, WatchAd);
        var icon = new ImageNode("GetCoinsAdIcon", "ui_video") { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(44, 4), sizeDelta = new Vector2(56, 56) };
        icon.SetParent(btnImg);
        CloseButton(CloseName, Close);
    }

    /// <summary>Shows the popup with its own counter; <paramref name="onGetCoins"/> runs when it closes.</summary>
    public void Initialize(Action? onGetCoins)
    {
        this.onGetCoins = onGetCoins;
        // The counter hangs on the canvas, not on the popup's panel, and flying coins also start
        // on the canvas.
        coinHolder = CoinHolder.Create(canvas);
        coinHolder.PositionAt(-15, -15, false);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        SetButton();
        Show(true);
    }

    /// <summary>
    /// Samples availability once and sets the flag and the sprite together, so what the button
    /// shows matches what WatchAd accepts. It runs when the popup opens and again after an
    /// advertisement reports its result.
    /// </summary>
    private void SetButton()
    {
        adAvailable = QuillmarManager.RewardedAvailable();
        btnImg.sprite = adAvailable ? greenSprite : graySprite;
    }

    public void WatchAd()
    {
        // The grey button still receives taps; this check is what makes them do nothing.
        if (!adAvailable) return;
        QuillmarManager.PlayRewarded(OnRewarded);
    }

    private void OnRewarded(int status)
    {
        if (node.destroyed) return;
        // A status of 1 with player data loaded pays out; any other result falls through to the
        // button update.
        if (status == 1 && SaveManager.playerData is { } player)
        {
            player.coins += StaticData.gameSettings?.coinsWithRewarded ?? 0;
            // Saving comes before the flights, so closing the popup while coins are in the air
            // does not cost the player the reward.
            SaveManager.SavePlayerData();
            coinHolder.Refresh();
            for (var i = 0; i < Flights; i++) RunSequence(CoinFlight(i));
            Sound(AudioManager.Sounds.UI_GetCoins, 0.4f);
        }
        SetButton();
    }

    /// <summary>
    /// One coin's journey: wait its turn, grow for about half a second, fly for another half, then
    /// bump the counter. The counter can be destroyed at any yield, so it is checked again after
    /// each wait in the loops.
    /// </summary>
    private IEnumerator<object?> CoinFlight(int i)
    {
        for (var k = 0; k < i; k++) yield return wait_;
        var holder = coinHolder;
        if (holder.node.destroyed) yield break;
        var coin = new ImageNode("FlyingCoin", holder.coinRect.sprite)
        {
            anchorMin = half, anchorMax = half, pivot = half, sizeDelta = holder.coinRect.sizeDelta,
            anchoredPosition = new Vector2(GameRandom.LooksRange(-40f, 40f), GameRandom.LooksRange(-40f, 40f)),
        };
        // The coin needs a place on the canvas first, because its world position must be read
        // before the parent changes.
        coin.SetParent(canvas);
        // Re-parented under the landing point with its place on screen kept, so flying to the origin lands it.
        var world = coin.LocalToWorld(Vector2.Zero);
        coin.SetParent(holder.coinAnchorRect);
        coin.scale = Vector2.Zero;
        coin.LocalPosition = holder.coinAnchorRect.WorldToLocal(world);
        // The start offset from the landing point, which the flight below shrinks to zero.
        var p = coin.anchoredPosition;
        try
        {
            for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
            {
                if (holder.node.destroyed) yield break;
                var s = bumpUIAC.Evaluate(t);
                coin.scale = new Vector2(s, s);
                yield return null;
            }
            coin.scale = one;
            for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
            {
                if (holder.node.destroyed) yield break;
                // Scales the whole offset, so the path is a straight line: from p = (-300, 200), a
                // curve value of 0.5 puts the coin at (-150, 100).
                coin.anchoredPosition = p * coinAC.Evaluate(t);
                yield return null;
            }
            coin.anchoredPosition = Vector2.Zero;
        }
        finally
        {
            // Runs after a landing and also on the early exits above, so no coin stays behind on
            // the counter.
            coin.Destroy();
        }
        // An early exit never gets here. The check is repeated because the counter may have gone
        // during the flight's last yield.
        if (!holder.node.destroyed) holder.Bump();
    }

    /// <summary>
    /// Runs the callback whether or not an advertisement was watched, and before the base class
    /// closes the popup. A call after the node is destroyed does nothing.
    /// </summary>
    public override void Close()
    {
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.4f);
        onGetCoins?.Invoke();
        base.Close();
    }
}
