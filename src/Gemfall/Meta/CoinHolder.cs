using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The coin counter at the top right of the Menu and of the coin and shop popups. A clickable counter
/// (the Menu's) opens the coin popup; the popups' own counters only show and bump.
/// </summary>
public sealed class CoinHolder : Component
{
    public const string ObjectName = "CoinHolder";
    public const string ButtonName = "CoinHolderButton";
    public static readonly Vector2 Size = new(250, 84);
    private const float CountFont = 42, CountMinFont = 20, PlusSize = 60, PlusInset = 30, CountGap = 6;
    // The coin's middle sits this far in from the bar's left end; the coin is wider than that, so it hangs out.
    private const float CoinAt = 38, CoinSize = 96;
    /// <summary>How far the coin reaches past the bar's left end, at full size.</summary>
    public const float CoinOverhang = CoinSize / 2 - CoinAt;

    public LabelNode text = null!;
    public ImageNode rect = null!;
    /// <summary>Scale of the counter over a bump: 1, a little larger, 1.</summary>
    public Curve bumpAC = new(new Curve.Key(0, 1), new Curve.Key(0.45f, 1.3f), new Curve.Key(1, 1));
    /// <summary>The coin icon; the coin flights copy it.</summary>
    public ImageNode coinRect = null!;
    /// <summary>Where flying coins land.</summary>
    public Node coinAnchorRect = null!;
    /// <summary>The counter's size at rest, which its bump returns to: the Menu's top strip decides it for the screen's width.</summary>
    public float restScale = 1;
    private ButtonNode? button;
    private ImageNode? plus;

    /// <summary>Makes a counter under <paramref name="parent"/>; it shows nothing until placed.</summary>
    public static CoinHolder Create(Node parent)
    {
        var n = new Node(ObjectName) { anchorMin = Vector2.One, anchorMax = Vector2.One, pivot = Vector2.One, sizeDelta = Size, visible = false };
        n.SetParent(parent);
        var rect = new ImageNode("CoinHolderBar", "ui_coinbar");
        rect.SetParent(n);
        rect.Stretch();
        var coin = new ImageNode("CoinHolderCoin", SpriteManager.instance.coin)
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(CoinAt, 2), sizeDelta = new Vector2(CoinSize, CoinSize),
        };
        coin.SetParent(n);
        var anchor = new Node("CoinHolderAnchor") { sizeDelta = Vector2.Zero };
        anchor.SetParent(coin);
        var label = new LabelNode("CoinCount", "0")
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(1, 0.5f), sizeDelta = new Vector2(-150, 60), anchoredPosition = new Vector2(30, 0),
            fontSize = CountFont, bold = true,
        };
        label.SetParent(n);
        return n.AddComponent(new CoinHolder { rect = rect, coinRect = coin, coinAnchorRect = anchor, text = label });
    }

    /// <summary>
    /// Places the counter (x, y from the parent's top right corner) and shows the player's coins; a
    /// clickable counter gets a button that opens the coin popup. Nothing happens without a player record.
    /// Every counter takes the size the Menu's strip gives its own at this width, so a popup's counter
    /// lies exactly over the Menu's.
    /// </summary>
    public void PositionAt(float x, float y, bool clickable)
    {
        if (SaveManager.playerData == null) return;
        node.anchoredPosition = new Vector2(x, y);
        restScale = MenuStripLayout.Scale((node.parent ?? Engine.root).size.X);
        node.scale = new Vector2(restScale, restScale);
        node.visible = true;
        Refresh();
        if (clickable && button == null)
        {
            button = new ButtonNode(ButtonName, null) { onClick = ClickOnHolder };
            button.SetParent(node);
            button.Stretch();
            plus = new ImageNode("CoinHolderPlus", "ui_plus")
            {
                anchorMin = new Vector2(1, 0.5f), anchorMax = new Vector2(1, 0.5f), anchoredPosition = new Vector2(-PlusInset, 0), sizeDelta = new Vector2(PlusSize, PlusSize),
            };
            plus.SetParent(node);
            Refresh();
        }
    }

    /// <summary>Shows the player's coins now, between the coin and the plus (or the bar's end), in a smaller font when they are many.</summary>
    public void Refresh()
    {
        var coins = SaveManager.playerData?.coins ?? 0;
        text.text = coins.ToString(CultureInfo.InvariantCulture);
        var left = CoinAt + CoinSize / 2 + CountGap;
        var right = plus != null ? Size.X - PlusInset - PlusSize / 2 - CountGap : Size.X - PlusInset;
        // the label stretches across the bar: its size and position are offsets from the bar's own
        text.sizeDelta = new Vector2(right - left - Size.X, text.sizeDelta.Y);
        text.anchoredPosition = new Vector2((left + right - Size.X) / 2, 0);
        text.fontSize = CountFont;
        while (text.fontSize > CountMinFont && Platform.MeasureText(text.text, text.fontSize, text.bold) > right - left) text.fontSize -= 1;
    }

    /// <summary>Refreshes the count and bumps over half a second.</summary>
    public void Bump()
    {
        Refresh();
        RunSequence(Bumping());
    }

    private IEnumerator<object?> Bumping()
    {
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpAC.Evaluate(t) * restScale;
            node.scale = new Vector2(s, s);
            yield return null;
        }
        node.scale = new Vector2(restScale, restScale);
    }

    /// <summary>Opens the coin popup beside the counter; closing it refreshes the count.</summary>
    public void ClickOnHolder()
    {
        var parent = node.parent ?? Engine.root;
        var popup = Popup.Open<GetCoinsPopup>(parent);
        popup.Initialize(Refresh);
    }
}
