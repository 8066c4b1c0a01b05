using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>
/// Art of the daily gift, the tournaments and the win streak: opened chests, today's highlight, glows and
/// rays, the trophy badge, ranking rows with medals and avatars, the timer, the warning tag and the banner.
/// </summary>
internal static class TimedPainter
{
    private static (Vector4 wood, Vector4 band, Vector4 dark) ChestColours(int kind) => kind switch
    {
        0 => (Palette.Wood, Palette.Steel, Palette.SteelDark),
        1 => (Hex(0x3A6AC8), Palette.SteelLight, Palette.SteelDark),
        _ => (Hex(0x8A2AC8), Palette.Gold, Palette.GoldDark),
    };

    /// <summary>A chest with its lid thrown back and light and coins spilling from it.</summary>
    public static void OpenChest(ArtCanvas cv, int kind)
    {
        var (wood, band, dark) = ChestColours(kind);
        cv.Glow(Shape.Ellipse(0.5f, 0.5f, 0.3f, 0.12f), Hex(0xFFF0A0, 0.9f), 0.22f);
        var lid = Shape.Box(0.5f, 0.24f, 0.38f, 0.1f, 0.04f).Union(Shape.Ellipse(0.5f, 0.17f, 0.38f, 0.08f));
        cv.Shadow(lid, 0, 0.02f, 0.03f, 0.35f);
        cv.Fill(lid, Materials.Wood(35, 0.1f, wood, 0.8f));
        cv.Fill(Shape.Box(0.5f, 0.24f, 0.31f, 0.06f, 0.03f), Darken(wood, 0.55f));
        cv.Fill(lid.Stroke(cv.Pixel * 1.1f), Darken(wood, 0.7f));
        // the light and a heap of coins inside
        cv.Fill(Shape.Polygon(0.22f, 0.5f, 0.78f, 0.5f, 0.92f, 0.02f, 0.08f, 0.02f), new Vector4(1, 0.95f, 0.6f, 0.35f), feather: 0.05f);
        for (var i = 0; i < 7; i++)
        {
            var x = 0.26f + i * 0.08f;
            var y = 0.47f - (i % 3) * 0.03f - (i is 2 or 3 or 4 ? 0.04f : 0);
            InterfacePainter.Coin(cv, x, y, 0.07f, false);
        }
        if (kind >= 1) PiecePainter.Sparkle(cv, 0.3f, 0.3f, 0.06f, 1);
        if (kind >= 2) PiecePainter.Sparkle(cv, 0.72f, 0.26f, 0.08f, 1);
        var body = Shape.Box(0.5f, 0.7f, 0.4f, 0.2f, 0.04f);
        cv.Shadow(body, 0, 0.03f, 0.05f, 0.45f);
        cv.Fill(body, Materials.Wood(33, 0, wood, 0.8f));
        Materials.Bevel(cv, body, 0.02f, 0.35f);
        foreach (var x in new[] { 0.2f, 0.8f })
        {
            var strap = Shape.Box(x, 0.7f, 0.045f, 0.2f).Intersect(body);
            cv.Fill(strap, Vertical(0.5f, Lighten(band, 0.3f), 0.9f, dark));
        }
        var plate = Shape.Box(0.5f, 0.6f, 0.085f, 0.08f, 0.025f);
        cv.Fill(plate, Vertical(0.52f, Lighten(band, 0.35f), 0.68f, dark));
        cv.Fill(body.Stroke(cv.Pixel * 1.1f), Darken(wood, 0.7f));
    }

    /// <summary>A glowing golden frame around today's chest; nine-sliced.</summary>
    public static void Today(ArtCanvas cv)
    {
        var frame = Shape.Box(0.5f, 0.5f, 0.44f, 0.44f, 0.2f);
        cv.Glow(frame.Stroke(0.02f), Hex(0xFFE060, 0.9f), 0.05f);
        cv.Fill(frame.Stroke(0.035f), Materials.Gold(0.1f, 0.9f));
        cv.Fill(frame.Offset(0.035f).Stroke(cv.Pixel), Palette.GoldDark);
        cv.Fill(frame.Offset(-0.035f).Stroke(cv.Pixel), Palette.GoldDark);
    }

    /// <summary>A soft round glow, white, tinted where it is used.</summary>
    public static void Glow(ArtCanvas cv) => cv.Fill(Shape.Circle(0.5f, 0.5f, 0.48f), (p, _) =>
    {
        var r = Vector2.Distance(p, new Vector2(0.5f, 0.5f)) / 0.48f;
        var a = MathF.Pow(Math.Clamp(1 - r, 0, 1), 1.6f);
        return new Vector4(1, 1, 1, a);
    });

    /// <summary>Twelve soft white rays from the centre, to turn behind a prize (tinted by its user).</summary>
    public static void Shine(ArtCanvas cv) => cv.Fill(Shape.Circle(0.5f, 0.5f, 0.49f), (p, _) =>
    {
        var d = p - new Vector2(0.5f, 0.5f);
        var r = d.Length() / 0.49f;
        var ray = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(d.Y, d.X) * 12);
        var a = Smooth(0.35f, 1f, ray) * MathF.Pow(Math.Clamp(1 - r, 0, 1), 0.8f) * 0.9f;
        return new Vector4(1, 0.97f, 0.8f, a);
    });

    /// <summary>The tournament badge: a golden cup on a violet disc, room for the rank on the cup.</summary>
    public static void Trophy(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.45f);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(disc, Vertical(0.08f, Hex(0x9A6AFF), 0.95f, Hex(0x4A22B0)));
        cv.Fill(disc.Stroke(cv.Pixel * 1.5f), Hex(0x22105A));
        var cup = Shape.Polygon(0.26f, 0.2f, 0.74f, 0.2f, 0.7f, 0.44f, 0.6f, 0.56f, 0.4f, 0.56f, 0.3f, 0.44f).SmoothUnion(Shape.Circle(0.5f, 0.42f, 0.16f), 0.04f);
        var handles = Shape.Ring(0.27f, 0.34f, 0.09f, 0.025f).Union(Shape.Ring(0.73f, 0.34f, 0.09f, 0.025f));
        var stem = Shape.Box(0.5f, 0.64f, 0.05f, 0.08f);
        var foot = Shape.Box(0.5f, 0.76f, 0.16f, 0.05f, 0.02f);
        var all = cup.Union(handles).Union(stem).Union(foot);
        cv.Shadow(all, 0, 0.02f, 0.03f, 0.45f);
        cv.Fill(all, Materials.Gold(0.2f, 0.82f));
        PiecePainter.Gloss(cv, cup, 0.4f, 0.28f, 0.08f, 0.12f, 0.5f);
        cv.Fill(all.Stroke(cv.Pixel), Palette.GoldDark);
    }

    /// <summary>A ranking row: a pale rounded bar, white where it is tinted; nine-sliced.</summary>
    public static void Row(ArtCanvas cv)
    {
        var h = cv.Aspect;
        var row = Shape.Box(0.5f, h / 2, 0.48f, h * 0.42f, h * 0.3f);
        cv.Shadow(row, 0, h * 0.04f, h * 0.06f, 0.25f);
        cv.Fill(row, Vertical(h * 0.1f, Hex(0xFFFFFF), h * 0.9f, Hex(0xE8E4F4)));
        cv.Fill(row.Stroke(cv.Pixel * 1.2f), Hex(0x8A7AB8));
    }

    /// <summary>Gold, silver and bronze medals on a ribbon.</summary>
    public static void Medal(ArtCanvas cv, int place)
    {
        var (light, dark) = place switch
        {
            0 => (Hex(0xFFE27A), Palette.GoldDark),
            1 => (Hex(0xF0F4FA), Hex(0x7A8494)),
            _ => (Hex(0xF0A868), Hex(0x7A3A10)),
        };
        var ribbon = Shape.Polygon(0.3f, 0.05f, 0.45f, 0.05f, 0.55f, 0.4f, 0.4f, 0.4f).Union(Shape.Polygon(0.55f, 0.05f, 0.7f, 0.05f, 0.6f, 0.4f, 0.45f, 0.4f));
        cv.Fill(ribbon, Vertical(0.05f, Hex(0xE8263A), 0.4f, Hex(0x9A1020)));
        var disc = Shape.Circle(0.5f, 0.6f, 0.3f);
        cv.Shadow(disc, 0, 0.02f, 0.04f, 0.4f);
        cv.Fill(disc, Vertical(0.3f, light, 0.9f, Mix(light, dark, 0.6f)));
        cv.Fill(Shape.Circle(0.5f, 0.6f, 0.22f).Stroke(0.015f), dark);
        cv.Fill(Shape.Star(0.5f, 0.61f, 0.13f, 0.06f), Mix(light, dark, 0.35f));
        PiecePainter.Gloss(cv, disc, 0.4f, 0.45f, 0.1f, 0.05f, 0.5f);
        cv.Fill(disc.Stroke(cv.Pixel), dark);
    }

    /// <summary>A round avatar: a white disc, tinted by the player's colour, with a face-like shine; the letter goes over it.</summary>
    public static void Avatar(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.44f);
        cv.Shadow(disc, 0, 0.03f, 0.04f, 0.35f);
        cv.Fill(disc, Vertical(0.1f, Hex(0xFFFFFF), 0.95f, Hex(0xB8B8C8)));
        PiecePainter.Gloss(cv, disc, 0.38f, 0.28f, 0.18f, 0.08f, 0.5f);
        cv.Fill(disc.Stroke(cv.Pixel * 1.5f), Hex(0x2A1A5A, 0.8f));
    }

    /// <summary>A stopwatch.</summary>
    public static void Timer(ArtCanvas cv)
    {
        var face = Shape.Circle(0.5f, 0.56f, 0.34f);
        var crown = Shape.Box(0.5f, 0.16f, 0.08f, 0.05f, 0.02f).Union(Shape.Box(0.5f, 0.22f, 0.03f, 0.04f));
        var all = face.Union(crown);
        cv.Shadow(all, 0, 0.02f, 0.03f, 0.4f);
        cv.Fill(all, Materials.Steel(0.56f, 0.34f, 0.3f));
        cv.Fill(Shape.Circle(0.5f, 0.56f, 0.27f), Palette.White);
        cv.Fill(Shape.Capsule(0.5f, 0.56f, 0.5f, 0.38f, 0.03f).Union(Shape.Capsule(0.5f, 0.56f, 0.63f, 0.62f, 0.03f)), Hex(0xE8263A));
        cv.Fill(all.Stroke(cv.Pixel), Hex(0x2A303C));
    }

    /// <summary>The warning tag: a red-rimmed cream card; nine-sliced.</summary>
    public static void Warning(ArtCanvas cv)
    {
        var h = cv.Aspect;
        var card = Shape.Box(0.5f, h / 2, 0.46f, h * 0.44f, h * 0.22f);
        cv.Shadow(card, 0, h * 0.04f, h * 0.06f, 0.4f);
        cv.Fill(card, Hex(0xC81A3A));
        cv.Fill(Shape.Box(0.5f, h / 2, 0.42f, h * 0.36f, h * 0.18f), Vertical(h * 0.1f, Hex(0xFFF6E0), h * 0.9f, Hex(0xFFD8B0)));
        cv.Fill(card.Stroke(cv.Pixel * 1.2f), Hex(0x5A0A14));
    }

    /// <summary>A ribbon banner, violet with gold edges; nine-sliced.</summary>
    public static void Ribbon(ArtCanvas cv)
    {
        var h = cv.Aspect;
        var band = Shape.Box(0.5f, h / 2, 0.47f, h * 0.4f, h * 0.14f);
        cv.Shadow(band, 0, h * 0.05f, h * 0.08f, 0.45f);
        cv.Fill(band, Vertical(h * 0.1f, Hex(0xB07AFF), h * 0.9f, Hex(0x5A22C0)));
        cv.Fill(band.Subtract(band.Translate(0, h * 0.1f)), new Vector4(1, 1, 1, 0.3f));
        cv.Fill(band.Stroke(h * 0.05f), Materials.Gold(0, h));
        cv.Fill(band.Offset(h * 0.025f).Stroke(cv.Pixel), Palette.GoldDark);
    }
}
