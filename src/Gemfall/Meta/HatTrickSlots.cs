using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The three streak boosters the hat-trick pictures share, in the board's grant order: slot 0 the
/// horizontal rocket, slot 1 the bomb, slot 2 the vertical rocket. Slot k is earned once the streak is above k.
/// </summary>
public static class HatTrickSlots
{
    public const int Count = 3;

    /// <summary>A bobbing loop: up and back down over one period.</summary>
    public static Curve Float => new(new Curve.Key(0, 0), new Curve.Key(0.5f, 1), new Curve.Key(1, 0));

    /// <summary>Makes the three icons (and a glow behind each) under <paramref name="parent"/>, <paramref name="spacing"/> apart.</summary>
    public static (ImageNode[] icons, ImageNode[] glows) Build(Node parent, string prefix, float spacing, float size)
    {
        var sm = SpriteManager.instance;
        var icons = new ImageNode[Count];
        var glows = new ImageNode[Count];
        for (var i = 0; i < Count; i++)
        {
            var x = (i - 1) * spacing;
            var slot = parent.AddChild(new Node(prefix + "Slot" + (i + 1)) { anchoredPosition = new Vector2(x, 0), sizeDelta = new Vector2(size, size) });
            glows[i] = slot.AddChild(new ImageNode(prefix + "Glow" + (i + 1), "ui_glow") { sizeDelta = new Vector2(size * 1.5f, size * 1.5f), tint = Rgba.FromBytes(0xFF, 0xE0, 0x70, 0xB0) });
            icons[i] = slot.AddChild(new ImageNode(prefix + "Booster" + (i + 1), i == 1 ? sm.neutralBombSprite : sm.neutralRocketSprite)
            {
                sizeDelta = new Vector2(size, size), rotation = i == 2 ? 90 : 0,
            });
        }
        return (icons, glows);
    }
}
