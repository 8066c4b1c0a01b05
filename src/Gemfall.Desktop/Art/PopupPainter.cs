using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Art of the pre-level and in-level popups: booster slots and their counts, the advertisement button, the cross of a missed objective.</summary>
internal static class PopupPainter
{
    /// <summary>A rounded inset in light greys, tinted by the slot's state; nine-sliced.</summary>
    public static void Slot(ArtCanvas cv)
    {
        var slot = Shape.Box(0.5f, 0.5f, 0.46f, 0.46f, 0.22f);
        cv.Fill(slot, Vertical(0.04f, Hex(0xD8D8E0), 0.96f, Hex(0xFFFFFF)));
        // a soft shade along the top inner edge, as if pressed into the panel
        cv.Fill(slot.Subtract(slot.Translate(0, 0.06f)), new Vector4(0.25f, 0.2f, 0.4f, 0.25f));
        cv.Fill(slot.Stroke(cv.Pixel * 1.5f), Hex(0x8A7AB8, 0.9f));
    }

    /// <summary>The round violet badge a booster's count sits on.</summary>
    public static void Count(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.42f);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(disc, Palette.White);
        var inner = Shape.Circle(0.5f, 0.5f, 0.35f);
        cv.Fill(inner, Vertical(0.15f, Hex(0xFF6AB0), 0.85f, Hex(0xC81A6A)));
        PiecePainter.Gloss(cv, inner, 0.4f, 0.3f, 0.2f, 0.1f, 0.45f);
        cv.Fill(disc.Stroke(cv.Pixel * 1.2f), Hex(0x5A0A34));
    }

    public static void PurpleButton(ArtCanvas cv) => InterfacePainter.Button(cv, Hex(0xD89AFF), Hex(0x8A3AE0), Hex(0x4A1A8A));

    /// <summary>A red cross with a white rim, in the style of the tick.</summary>
    public static void Cross(ArtCanvas cv)
    {
        var cross = Shape.Capsule(0.26f, 0.26f, 0.74f, 0.74f, 0.075f).Union(Shape.Capsule(0.74f, 0.26f, 0.26f, 0.74f, 0.075f));
        cv.Shadow(cross, 0, 0.03f, 0.04f, 0.4f);
        cv.Fill(cross.Offset(0.04f), Palette.White);
        cv.Fill(cross, Vertical(0.25f, Hex(0xFF7A7A), 0.8f, Hex(0xC81A2A)));
        cv.Fill(cross.Offset(0.04f).Stroke(cv.Pixel), Hex(0x5A0A14));
    }

    /// <summary>Twelve soft golden rays around a bright centre, behind the logo of a won level.</summary>
    public static void Rays(ArtCanvas cv)
    {
        Shape? rays = null;
        for (var i = 0; i < 12; i++)
        {
            var a0 = i * MathF.PI / 6 - 0.11f;
            var a1 = i * MathF.PI / 6 + 0.11f;
            var ray = Shape.Polygon(0.5f, 0.5f, 0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0), 0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1));
            rays = rays == null ? ray : rays.Union(ray);
        }
        cv.Fill(rays!.Intersect(Shape.Circle(0.5f, 0.5f, 0.49f)), Radial(0.5f, 0.5f, 0.5f, Hex(0xFFF4B0, 0.85f), Hex(0xFFB020, 0)));
        cv.Fill(Shape.Circle(0.5f, 0.5f, 0.2f), Radial(0.5f, 0.5f, 0.2f, Hex(0xFFFFFF, 0.7f), Hex(0xFFE080, 0)));
    }
}
