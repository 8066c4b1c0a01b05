using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The banner the board's grant animation brings in at the start of a level with a streak: the badge and "Hat trick!".</summary>
public sealed class HatTrickBoard : Component
{
    public const string ObjectName = "HatTrickBanner";

    public ImageNode rect = null!;
    public ImageNode imgRect = null!;

    /// <summary>Builds the banner under <paramref name="parent"/>, lower left corner at <paramref name="at"/>, sized for the board's cells.</summary>
    public static HatTrickBoard Create(Node parent, Vector2 at, float cellWidth)
    {
        var banner = new ImageNode(ObjectName, "ui_ribbon")
        {
            anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = at, sizeDelta = new Vector2(3 * cellWidth, cellWidth),
        };
        banner.SetParent(parent);
        var c = banner.AddComponent(new HatTrickBoard());
        c.rect = banner;
        c.imgRect = banner.AddChild(new ImageNode("HatTrickBannerBadge", "hat_trick")
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(cellWidth * 0.45f, 0), sizeDelta = new Vector2(cellWidth * 0.9f, cellWidth * 0.9f),
        });
        banner.AddChild(new LabelNode("HatTrickText", Loc.Get("HAT_TRICK")) { anchoredPosition = new Vector2(cellWidth * 0.42f, 0), sizeDelta = new Vector2(2 * cellWidth, cellWidth * 0.6f), fontSize = cellWidth * 0.36f, bold = true });
        return c;
    }
}
