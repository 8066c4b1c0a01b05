using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Interface art: buttons, bars, panels, stars, badges.</summary>
internal static class InterfacePainter
{
    /// <summary>A neutral round badge, for pictures that have no painter of their own.</summary>
    public static void Badge(ArtCanvas cv, string id)
    {
        var cx = 0.5f; var cy = cv.Aspect / 2; var r = MathF.Min(0.4f, cv.Aspect * 0.4f);
        var body = Shape.Circle(cx, cy, r);
        cv.Shadow(body, 0, r * 0.08f, r * 0.15f, 0.3f);
        cv.Fill(body, Vertical(cy - r, Hex(0xB8A6E8), cy + r, Hex(0x5B3FA8)));
        cv.Fill(body.Stroke(cv.Pixel * 1.2f), Hex(0x2A1A5A));
        var h = (uint)id.GetHashCode();
        PiecePainter.Sparkle(cv, cx, cy, r * 0.55f, 0.9f);
        _ = h;
    }
}
