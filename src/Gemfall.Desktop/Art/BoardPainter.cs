using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>The board's own art: background, cell tiles, walls, exits, portals and belts.</summary>
internal static class BoardPainter
{
    public static void Background(ArtCanvas cv)
    {
        var h = cv.Aspect;
        var top = Hex(0x6A4BC4);
        var mid = Hex(0x4B6FD6);
        var bottom = Hex(0x2FA3C9);
        cv.Fill(Shape.Box(0.5f, h / 2, 0.6f, h / 2 + 0.1f), (p, _) =>
        {
            var t = p.Y / h;
            var c = t < 0.5f ? Mix(top, mid, t / 0.5f) : Mix(mid, bottom, (t - 0.5f) / 0.5f);
            // soft light from the top
            var glow = MathF.Max(0, 1 - Vector2.Distance(p, new Vector2(0.5f, 0.1f)) / 0.9f);
            c = Mix(c, Hex(0xF2D8FF), glow * glow * 0.35f);
            // a faint diamond lattice
            var u = (p.X + p.Y) * 9f;
            var v = (p.X - p.Y) * 9f;
            var lu = MathF.Abs(u - MathF.Round(u));
            var lv = MathF.Abs(v - MathF.Round(v));
            var line = Smooth(0.06f, 0.0f, MathF.Min(lu, lv));
            c = Mix(c, Palette.White, line * 0.06f);
            return c;
        });
        // bokeh
        for (var i = 0; i < 18; i++)
        {
            var x = Hash(i, 1, 11);
            var y = Hash(i, 2, 11) * h;
            var r = 0.03f + Hash(i, 3, 11) * 0.09f;
            cv.Fill(Shape.Circle(x, y, r), Radial(x, y, r, new Vector4(1, 1, 1, 0.12f), new Vector4(1, 1, 1, 0.03f)), 1, 0.01f);
        }
        // sparkles
        for (var i = 0; i < 14; i++)
        {
            var x = Hash(i, 4, 5);
            var y = Hash(i, 5, 5) * h;
            var r = 0.012f + Hash(i, 6, 5) * 0.02f;
            cv.Fill(Shape.Star(x, y, r, r * 0.25f, 4), new Vector4(1, 1, 1, 0.35f));
        }
    }

    /// <summary>A translucent rounded tile, lighter at the top.</summary>
    public static void Cell(ArtCanvas cv)
    {
        var tile = Shape.Box(0.5f, 0.5f, 0.49f, 0.49f, 0.14f);
        // Nearly opaque: the tile's old see-through tones laid over the board's panel, so the background's
        // soft circles no longer show through the grid as bands.
        cv.Fill(tile, Vertical(0, Hex(0x867EAB, 0.96f), 1, Hex(0x4D5A80, 0.96f)));
        cv.Fill(tile.Subtract(tile.Translate(0, 0.03f)), new Vector4(1, 1, 1, 0.35f), 1, cv.Pixel);
        cv.Fill(tile.Subtract(tile.Translate(0, -0.03f)), Hex(0x2A2070, 0.18f), 1, cv.Pixel);
        cv.Fill(tile.Stroke(cv.Pixel * 0.8f), new Vector4(1, 1, 1, 0.3f));
    }

    /// <summary>The panel behind the grid: deep and translucent, with a light rim.</summary>
    public static void BoardBack(ArtCanvas cv)
    {
        var panel = Shape.Box(0.5f, 0.5f, 0.48f, 0.48f, 0.22f);
        cv.Shadow(panel, 0, 0.02f, 0.03f, 0.3f);
        cv.Fill(panel, Vertical(0, Hex(0x241858, 0.72f), 1, Hex(0x10183E, 0.78f)));
        cv.Fill(panel.Stroke(0.012f), Hex(0xC8B8FF, 0.7f));
    }

    /// <summary>A wooden plank standing on the cell's vertical centre line: the game centres it on a cell edge.</summary>
    public static void Wall(ArtCanvas cv)
    {
        var plank = Shape.Box(0.5f, 0.5f, 0.085f, 0.5f, 0.05f);
        cv.Shadow(plank, 0.015f, 0.02f, 0.03f, 0.4f);
        cv.Fill(plank, Materials.Wood(4));
        cv.Fill(plank, (p, _) => new Vector4(0, 0, 0, Math.Clamp((p.X - 0.42f) / 0.17f, 0, 1) * 0.35f));
        Materials.Bevel(cv, plank, 0.014f, 0.45f);
        cv.Fill(plank.Stroke(cv.Pixel), Palette.WoodDark);
        Materials.Rivet(cv, 0.5f, 0.1f, 0.03f);
        Materials.Rivet(cv, 0.5f, 0.9f, 0.03f);
    }

    /// <summary>A steel bar with hazard stripes that nothing breaks.</summary>
    public static void IndestructibleWall(ArtCanvas cv)
    {
        var bar = Shape.Box(0.5f, 0.5f, 0.085f, 0.5f, 0.04f);
        cv.Shadow(bar, 0.015f, 0.02f, 0.03f, 0.45f);
        cv.Fill(bar, (p, _) =>
        {
            var c = Mix(Palette.SteelLight, Palette.SteelDark, Math.Clamp((p.X - 0.415f) / 0.17f, 0, 1));
            var stripe = (p.Y * 7f + p.X * 4f) % 1f < 0.5f;
            return stripe ? Mix(c, Hex(0x2B2F3A), 0.55f) : Mix(c, Hex(0xFFC83A), 0.35f);
        });
        Materials.Bevel(cv, bar, 0.014f, 0.5f);
        cv.Fill(bar.Stroke(cv.Pixel), Hex(0x1E222B));
        for (var i = 0; i < 3; i++) Materials.Rivet(cv, 0.5f, 0.15f + i * 0.35f, 0.028f);
    }

    /// <summary>A hatch along the bottom of the cell with arrows pointing down through it.</summary>
    public static void Exit(ArtCanvas cv)
    {
        var frame = Shape.Box(0.5f, 0.86f, 0.44f, 0.12f, 0.06f);
        cv.Shadow(frame, 0, 0.015f, 0.03f, 0.4f);
        cv.Fill(frame, Materials.Steel(0.86f, 0.12f));
        var hole = Shape.Box(0.5f, 0.87f, 0.37f, 0.07f, 0.04f);
        cv.Fill(hole, Vertical(0.8f, Hex(0x05030C), 0.94f, Hex(0x2A2238)));
        for (var i = 0; i < 4; i++) cv.Fill(Shape.Box(0.22f + i * 0.19f, 0.87f, 0.012f, 0.07f), Hex(0x6A7384, 0.8f));
        Materials.Bevel(cv, frame, 0.01f, 0.5f);
        for (var k = 0; k < 2; k++)
        {
            var y = 0.1f + k * 0.26f;
            var chevron = Shape.Polygon(0.3f, y, 0.5f, y + 0.14f, 0.7f, y, 0.7f, y + 0.09f, 0.5f, y + 0.23f, 0.3f, y + 0.09f).Offset(0.01f);
            var alpha = k == 0 ? 0.6f : 0.9f;
            cv.Fill(chevron.Translate(0, 0.012f), new Vector4(0, 0, 0, 0.3f * alpha), 1, 0.01f);
            cv.Fill(chevron, Vertical(y, Alpha(Palette.GoldLight, alpha), y + 0.23f, Alpha(Palette.Gold, alpha)));
            cv.Fill(chevron.Stroke(cv.Pixel * 0.8f), Alpha(Palette.GoldDark, alpha));
        }
    }

    /// <summary>A glowing flat ellipse; blue for the entrance, orange for the way out.</summary>
    public static void Portal(ArtCanvas cv, bool entrance)
    {
        var glow = entrance ? Hex(0x4FC3FF) : Hex(0xFF9A2E);
        var deep = entrance ? Hex(0x0B1F6E) : Hex(0x6E2208);
        var bright = entrance ? Hex(0xD8F4FF) : Hex(0xFFF0C8);
        var rim = Shape.Ellipse(0.5f, 0.5f, 0.46f, 0.16f);
        cv.Glow(rim, Alpha(glow, 0.8f), 0.08f);
        cv.Fill(rim, Radial(0.5f, 0.5f, 0.46f, deep, Mix(deep, glow, 0.6f)));
        var c = new Vector2(0.5f, 0.5f);
        cv.Fill(Shape.Ellipse(0.5f, 0.5f, 0.4f, 0.13f), (p, _) =>
        {
            var q = (p - c) / new Vector2(0.4f, 0.13f);
            var a = MathF.Atan2(q.Y, q.X);
            var r = q.Length();
            var swirl = 0.5f + 0.5f * MathF.Sin(a * 3 + r * 9);
            return Alpha(Mix(deep, glow, swirl * (1 - r) * 0.9f + 0.1f), 0.95f);
        });
        cv.Fill(rim.Stroke(0.014f), Alpha(bright, 0.95f));
        cv.Fill(Shape.Ellipse(0.5f, 0.5f, 0.2f, 0.05f), Alpha(bright, 0.5f), 1, 0.04f);
    }

    /// <summary>A ring broken by three gaps, which the game turns.</summary>
    public static void PortalRing(ArtCanvas cv)
    {
        const float r = 0.4f;
        for (var i = 0; i < 3; i++)
        {
            var a0 = i * MathF.Tau / 3 + 0.25f;
            var arc = Shape.Arc(0.5f, 0.5f, r, 0.018f, a0, a0 + MathF.Tau / 3 - 0.55f);
            cv.Glow(arc, Hex(0xB8ECFF, 0.7f), 0.05f);
            cv.Fill(arc, Hex(0xF0FBFF, 0.95f));
        }
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6;
            var x = 0.5f + MathF.Cos(a) * (r - 0.06f);
            var y = 0.5f + MathF.Sin(a) * (r - 0.06f);
            cv.Fill(Shape.Star(x, y, 0.03f, 0.008f, 4), Hex(0xFFFFFF, 0.8f));
        }
    }

    private static readonly Vector4 Rubber = Hex(0x353B4A);
    private static readonly Vector4 RubberDark = Hex(0x1D212B);

    /// <summary>A conveyor tread across the cell with arrows pointing left; the game turns it per direction.</summary>
    public static void BeltStraight(ArtCanvas cv)
    {
        var band = Shape.Box(0.5f, 0.5f, 0.5f, 0.42f);
        cv.Fill(band, (p, _) =>
        {
            var rib = MathF.Abs((p.X * 8f) % 1f - 0.5f);
            return Mix(Rubber, RubberDark, Smooth(0.35f, 0.5f, rib) * 0.8f + Math.Clamp((p.Y - 0.1f) / 0.8f, 0, 1) * 0.2f);
        });
        for (var k = 0; k < 2; k++)
        {
            var x = 0.22f + k * 0.46f;
            var arrow = Shape.Polygon(x + 0.14f, 0.24f, x - 0.06f, 0.5f, x + 0.14f, 0.76f, x + 0.2f, 0.7f, x + 0.05f, 0.5f, x + 0.2f, 0.3f).Offset(0.01f);
            cv.Fill(arrow, Vertical(0.25f, Hex(0xFFE27A, 0.9f), 0.75f, Hex(0xFFB020, 0.9f)));
        }
        foreach (var y in new[] { 0.07f, 0.93f })
        {
            var rail = Shape.Box(0.5f, y, 0.5f, 0.055f);
            cv.Fill(rail, Materials.Steel(y, 0.055f));
            cv.Fill(Shape.Box(0.5f, y + (y < 0.5f ? 0.05f : -0.05f), 0.5f, 0.006f), new Vector4(0, 0, 0, 0.35f));
            for (var i = 0; i < 3; i++) Materials.Rivet(cv, 0.17f + i * 0.33f, y, 0.018f);
        }
    }

    /// <summary>A quarter turn of tread joining the cell's bottom edge to its right edge.</summary>
    public static void BeltCorner(ArtCanvas cv)
    {
        var c = new Vector2(1, 1);
        var band = Shape.Circle(1, 1, 0.92f).Subtract(Shape.Circle(1, 1, 0.08f)).Intersect(Shape.Box(0.5f, 0.5f, 0.5f, 0.5f));
        cv.Fill(band, (p, _) =>
        {
            var q = p - c;
            var a = MathF.Atan2(q.Y, q.X);
            var rib = MathF.Abs((a / (MathF.PI / 2) * 6f + 60f) % 1f - 0.5f);
            return Mix(Rubber, RubberDark, Smooth(0.35f, 0.5f, rib) * 0.8f);
        });
        var outerRail = Shape.Ring(1, 1, 0.93f, 0.055f).Intersect(Shape.Box(0.5f, 0.5f, 0.5f, 0.5f));
        var innerRail = Shape.Ring(1, 1, 0.07f, 0.055f).Intersect(Shape.Box(0.5f, 0.5f, 0.5f, 0.5f));
        cv.Fill(outerRail, Materials.Steel(0.5f, 0.5f));
        cv.Fill(innerRail, Materials.Steel(0.9f, 0.1f));
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.PI + (i + 0.5f) * (MathF.PI / 2) / 3;
            Materials.Rivet(cv, 1 + MathF.Cos(a) * 0.93f, 1 + MathF.Sin(a) * 0.93f, 0.018f);
        }
        // a round dot in the middle of the turn shows it is a corner, whatever the way of travel
        var m = c + 0.5f * Vector2.Normalize(new Vector2(-1, -1));
        cv.Fill(Shape.Circle(m.X, m.Y, 0.08f), Radial(m.X - 0.02f, m.Y - 0.02f, 0.1f, Hex(0xFFE27A, 0.9f), Hex(0xFFB020, 0.9f)));
    }

    /// <summary>The mark of a piece selected by a click: a warm glowing frame, open in the middle so the piece shows.</summary>
    public static void Selection(ArtCanvas cv)
    {
        var tile = Shape.Box(0.5f, 0.5f, 0.45f, 0.45f, 0.14f);
        var frame = tile.Stroke(0.045f);
        cv.Glow(frame, Hex(0xFFE27A), 0.08f, 1f);
        cv.Fill(tile, Hex(0xFFF4C8, 0.22f));
        cv.Fill(frame, Vertical(0.05f, Hex(0xFFF8D8), 0.95f, Hex(0xFFB21E)));
        cv.Fill(tile.Stroke(0.008f).Translate(0, -0.03f), new Vector4(1, 1, 1, 0.5f));
    }

    public static void White(ArtCanvas cv) => cv.Fill(Shape.Box(0.5f, cv.Aspect / 2, 1, 1), Palette.White);
}
