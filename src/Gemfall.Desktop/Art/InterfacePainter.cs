/*
 * Builds each interface picture by filling shapes one over another on the canvas it is given, so a
 * shadow goes down first and highlights and outlines come late. Coordinates are fractions of the
 * canvas width with y running down; methods that read cv.Aspect fit themselves to the height, the
 * others use fixed positions. Coin packs are put together from Coin and CoinEdge, chests come from
 * BlockerPainter.TreasureChest, and the crossed hammers are two runs of Hammer, which paints on a
 * canvas of its own so the whole tool can be turned. The class holds no state, so the methods can
 * be called in any order.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Interface art: buttons, bars, panels, stars, badges, coins, chests and bonus tools.</summary>
internal static class InterfacePainter
{
    /// <summary>A neutral round badge, for pictures that have no painter of their own.</summary>
    public static void Badge(ArtCanvas cv, string id)
    {
        // The smaller limit wins, so the disc fits both ways: an aspect of 0.5 gives r = 0.2, an
        // aspect of 2 gives 0.4.
        var cx = 0.5f; var cy = cv.Aspect / 2; var r = MathF.Min(0.4f, cv.Aspect * 0.4f);
        var body = Shape.Circle(cx, cy, r);
        cv.Shadow(body, 0, r * 0.08f, r * 0.15f, 0.3f);
        cv.Fill(body, Vertical(cy - r, Hex(0xB8A6E8), cy + r, Hex(0x5B3FA8)));
        cv.Fill(body.Stroke(cv.Pixel * 1.2f), Hex(0x2A1A5A));
        PiecePainter.Sparkle(cv, cx, cy, r * 0.55f, 0.9f);
    }

    /// <summary>A glossy pill button with a darker lip below; nine-sliced by the renderer.</summary>
    public static void Button(ArtCanvas cv, Vector4 top, Vector4 bottom, Vector4 lip)
    {
        // Both boxes have the same size with centres 0.06 apart, so the lip shows only as a strip
        // under the body. The body runs from 0.47 - 0.42 = 0.05 to 0.89, which are the ends of its
        // gradient; move them together.
        var body = Shape.Box(0.5f, 0.47f, 0.46f, 0.42f, 0.3f);
        var under = Shape.Box(0.5f, 0.53f, 0.46f, 0.42f, 0.3f);
        cv.Shadow(under, 0, 0.02f, 0.03f, 0.35f);
        cv.Fill(under, lip);
        cv.Fill(body, Vertical(0.05f, top, 0.89f, bottom));
        var gloss = Shape.Box(0.5f, 0.27f, 0.38f, 0.16f, 0.15f);
        cv.Fill(gloss, Vertical(0.11f, new Vector4(1, 1, 1, 0.55f), 0.43f, new Vector4(1, 1, 1, 0.08f)));
        cv.Fill(body.Stroke(cv.Pixel * 1.2f), Darken(lip, 0.3f));
    }

    /// <summary>
    /// Uses the same box as BarFill, so a fill laid over this track lines up with it; change both
    /// together. The corner radius equals the half height, which makes the ends fully round.
    /// </summary>
    public static void BarBack(ArtCanvas cv)
    {
        var h = cv.Aspect;
        var bar = Shape.Box(0.5f, h / 2, 0.48f, h * 0.4f, h * 0.4f);
        cv.Fill(bar, Vertical(h * 0.1f, Hex(0x120A2A, 0.9f), h * 0.9f, Hex(0x2E2058, 0.9f)));
        // Taking away a copy moved down by a tenth of the height leaves a thin crescent along the
        // top edge, which reads as a shadow cast into the track.
        cv.Fill(bar.Subtract(bar.Translate(0, h * 0.1f)), new Vector4(0, 0, 0, 0.4f));
        cv.Fill(bar.Stroke(cv.Pixel * 1.5f), Hex(0xB8A6FF, 0.8f));
    }

    public static void BarFill(ArtCanvas cv)
    {
        var h = cv.Aspect;
        var bar = Shape.Box(0.5f, h / 2, 0.48f, h * 0.4f, h * 0.4f);
        cv.Fill(bar, Vertical(h * 0.1f, Hex(0xC8FF6A), h * 0.9f, Hex(0x2EA82A)));
        // The light strip runs from 0.21 to 0.45 of the height and is narrower than the bar, so it
        // stays clear of the round ends.
        cv.Fill(Shape.Box(0.5f, h * 0.33f, 0.44f, h * 0.12f, h * 0.12f), new Vector4(1, 1, 1, 0.45f));
        cv.Fill(bar.Stroke(cv.Pixel * 1.2f), Hex(0x1E6A1A));
    }

    /// <summary>
    /// The popups' frame: a violet rim round a cream card; nine-sliced. Painted large (it is drawn large),
    /// its outlines are given in art units, so they keep their weight at any picture size.
    /// </summary>
    public static void Panel(ArtCanvas cv)
    {
        // In art units, not pixels: with 512 pixels to the unit this line is 4 pixels wide, with
        // 256 it is 2.
        const float line = 1f / 128;
        var panel = Shape.Box(0.5f, 0.5f, 0.47f, 0.47f, 0.3f);
        cv.Shadow(panel, 0, 0.02f, 0.03f, 0.35f);
        cv.Fill(panel, Hex(0x6A4BC4));
        // Half sizes of 0.41 and 0.47 leave a violet rim 0.06 wide. The highlight below is only
        // 0.03 deep, so along the top edge it stays on the rim and off the card.
        var inner = Shape.Box(0.5f, 0.5f, 0.41f, 0.41f, 0.25f);
        cv.Fill(inner, Vertical(0.1f, Hex(0xFFFDF6), 0.9f, Hex(0xF0E6FF)));
        cv.Fill(inner.Stroke(line), Hex(0x3A2A7A));
        cv.Fill(panel.Subtract(panel.Translate(0, 0.03f)), new Vector4(1, 1, 1, 0.4f));
        cv.Fill(panel.Stroke(line * 1.2f), Hex(0x2A1A5A));
    }

    /// <summary>
    /// Unlike the two bars this ignores cv.Aspect: the body always spans 0.06 to 0.86, the ends of
    /// its gradient.
    /// </summary>
    public static void TopBar(ArtCanvas cv)
    {
        var bar = Shape.Box(0.5f, 0.46f, 0.48f, 0.4f, 0.3f);
        cv.Shadow(bar, 0, 0.03f, 0.04f, 0.45f);
        cv.Fill(bar, Vertical(0.06f, Hex(0x8A6AE0), 0.86f, Hex(0x3E2A90)));
        cv.Fill(bar.Subtract(bar.Translate(0, 0.04f)), new Vector4(1, 1, 1, 0.35f));
        cv.Fill(bar.Stroke(cv.Pixel * 1.2f), Hex(0x24145A));
    }

    public static void Round(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.43f);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(disc, Hex(0xFFFFFF));
        // The white disc stays visible only as a ring 0.06 wide around this one.
        var inner = Shape.Circle(0.5f, 0.5f, 0.37f);
        cv.Fill(inner, Vertical(0.13f, Hex(0x7A5AE8), 0.87f, Hex(0x3A2A9A)));
        PiecePainter.Gloss(cv, inner, 0.4f, 0.3f, 0.22f, 0.1f, 0.5f);
        cv.Fill(disc.Stroke(cv.Pixel * 1.2f), Hex(0x2A1A5A));
    }

    public static void Star(ArtCanvas cv, bool filled)
    {
        // Offset grows the shape by 0.03, which rounds the sharp points. Both branches use this
        // outline, so an empty star and a filled one cover the same place.
        var star = Shape.Star(0.5f, 0.53f, 0.44f, 0.2f).Offset(0.03f);
        if (filled)
        {
            cv.Glow(star, Hex(0xFFF0A0, 0.5f), 0.05f);
            cv.Shadow(star, 0, 0.03f, 0.04f, 0.4f);
            cv.Fill(star, Materials.Gold(0.1f, 0.95f));
            var inner = Shape.Star(0.5f, 0.53f, 0.28f, 0.13f);
            cv.Fill(inner, Vertical(0.25f, Hex(0xFFF8C8, 0.7f), 0.7f, Hex(0xFFD040, 0.2f)));
            cv.Fill(star.Stroke(cv.Pixel * 1.2f), Palette.GoldDark);
            PiecePainter.Sparkle(cv, 0.33f, 0.3f, 0.12f, 0.9f);
        }
        else
        {
            cv.Fill(star, Vertical(0.1f, Hex(0x2A2050, 0.85f), 0.95f, Hex(0x4A3A80, 0.85f)));
            // The dark crescent at the upper edges makes the empty star look sunken, where a light
            // one would make it look raised.
            cv.Fill(star.Subtract(star.Translate(0, 0.03f)), new Vector4(0, 0, 0, 0.4f));
            cv.Fill(star.Stroke(cv.Pixel * 1.2f), Hex(0x8A7AC8, 0.9f));
        }
    }

    public static void Tick(ArtCanvas cv)
    {
        // The two strokes share the point (0.42, 0.74) and are joined before growing, so the white
        // border and its outline run round the whole tick without a seam at the bend.
        var tick = Shape.Capsule(0.2f, 0.52f, 0.42f, 0.74f, 0.07f).Union(Shape.Capsule(0.42f, 0.74f, 0.82f, 0.26f, 0.07f));
        cv.Shadow(tick, 0, 0.03f, 0.04f, 0.4f);
        cv.Fill(tick.Offset(0.04f), Palette.White);
        cv.Fill(tick, Vertical(0.25f, Hex(0x9AF06A), 0.8f, Hex(0x2E9A2A)));
        cv.Fill(tick.Offset(0.04f).Stroke(cv.Pixel), Hex(0x1E5A1A));
    }

    public static void Lock(ArtCanvas cv) => LayerPainter.Padlock(cv, 0.5f, 0.5f, 0.38f);

    public static void Coin(ArtCanvas cv) => Coin(cv, 0.5f, 0.5f, 0.4f, true);

    /// <summary>
    /// Every size and distance is a multiple of r, so one drawing serves a coin of 0.4 as well as
    /// one of 0.1. The shadow can be left out for a coin that rests on something already drawn.
    /// </summary>
    public static void Coin(ArtCanvas cv, float cx, float cy, float r, bool shadow)
    {
        var coin = Shape.Circle(cx, cy, r);
        if (shadow) cv.Shadow(coin, 0, r * 0.08f, r * 0.15f, 0.4f);
        cv.Fill(coin, Materials.Gold(cy - r, cy + r));
        var rim = Shape.Circle(cx, cy, r * 0.8f);
        cv.Fill(rim.Stroke(r * 0.03f), Palette.GoldDark);
        // A darker star 0.04 r lower peeks out below the bright one and makes it look embossed.
        cv.Fill(Shape.Star(cx, cy + r * 0.04f, r * 0.5f, r * 0.22f).Offset(r * 0.03f), Hex(0xE09A10));
        cv.Fill(Shape.Star(cx, cy, r * 0.5f, r * 0.22f).Offset(r * 0.03f), Vertical(cy - r * 0.5f, Hex(0xFFF3B0), cy + r * 0.5f, Hex(0xFFC030)));
        PiecePainter.Gloss(cv, coin, cx - r * 0.35f, cy - r * 0.45f, r * 0.4f, r * 0.15f, 0.5f);
        cv.Fill(coin.Stroke(cv.Pixel), Palette.GoldDark);
    }

    /// <summary>Coin packs, bigger at each step: a stack, a tall stack, a pile, a sack, a chest.</summary>
    public static void CoinPack(ArtCanvas cv, int size)
    {
        // Values other than 0 to 3, negative ones included, end in the chest.
        switch (size)
        {
            case 0:
                // Built from the bottom up, at y = 0.75, 0.65 and 0.55, so each coin overlaps the
                // one beneath; the face-on coin closes the stack.
                for (var i = 0; i < 3; i++) CoinEdge(cv, 0.5f, 0.75f - i * 0.1f, 0.28f);
                Coin(cv, 0.5f, 0.42f, 0.26f, false);
                break;
            case 1:
                for (var i = 0; i < 4; i++) CoinEdge(cv, 0.36f, 0.8f - i * 0.1f, 0.22f);
                for (var i = 0; i < 2; i++) CoinEdge(cv, 0.66f, 0.8f - i * 0.1f, 0.22f);
                Coin(cv, 0.62f, 0.5f, 0.22f, true);
                break;
            case 2:
                (float x, float y)[] pile = { (0.3f, 0.72f), (0.7f, 0.72f), (0.5f, 0.7f), (0.4f, 0.52f), (0.62f, 0.5f), (0.5f, 0.34f) };
                // The list runs from the bottom row to the top coin, and that order decides which
                // coin covers which.
                foreach (var (x, y) in pile) Coin(cv, x, y, 0.2f, true);
                break;
            case 3:
            {
                // The smooth union melts the neck into the bag; a plain union would leave a hard
                // corner there.
                var sack = Shape.Circle(0.5f, 0.62f, 0.3f).SmoothUnion(Shape.Box(0.5f, 0.3f, 0.1f, 0.1f, 0.04f), 0.08f);
                cv.Shadow(sack, 0, 0.03f, 0.05f, 0.4f);
                cv.Fill(sack, Rim(Vertical(0.2f, Hex(0xD8B07A), 0.92f, Hex(0x8A5A2A)), Hex(0x6A3A14), 0.06f));
                cv.Fill(Shape.Box(0.5f, 0.34f, 0.14f, 0.03f, 0.02f), Hex(0xC8263A));
                Coin(cv, 0.5f, 0.64f, 0.15f, false);
                Coin(cv, 0.3f, 0.84f, 0.12f, true);
                Coin(cv, 0.74f, 0.85f, 0.11f, true);
                cv.Fill(sack.Stroke(cv.Pixel), Hex(0x5A3010));
                break;
            }
            default:
                BlockerPainter.TreasureChest(cv, Hex(0x8A4A2A), Palette.Gold, Palette.GoldDark, 1);
                // Gives x = 0.26, 0.42, 0.58 and 0.74, with y alternating between 0.2 and 0.25.
                for (var i = 0; i < 4; i++) Coin(cv, 0.26f + i * 0.16f, 0.2f + (i % 2) * 0.05f, 0.1f, false);
                break;
        }
    }

    /// <summary>
    /// A coin seen from the side, flattened to 0.32 of its radius. For r = 0.28 it is about 0.18
    /// high, so coins stacked 0.1 apart overlap.
    /// </summary>
    private static void CoinEdge(ArtCanvas cv, float cx, float cy, float r)
    {
        var edge = Shape.Ellipse(cx, cy, r, r * 0.32f);
        cv.Shadow(edge, 0, 0.01f, 0.02f, 0.25f);
        cv.Fill(edge, Vertical(cy - r * 0.3f, Palette.GoldLight, cy + r * 0.3f, Palette.GoldDark));
        cv.Fill(edge.Stroke(cv.Pixel), Palette.GoldDark);
    }

    /// <summary>Level chests: wooden, silver and golden.</summary>
    public static void ClosedChest(ArtCanvas cv, int kind)
    {
        // Kinds other than 0 and 1 take the last colours. The body is wood, blue or purple, and
        // the metal is in the bands; kind itself goes on to the chest painter unchanged.
        var (wood, band, dark) = kind switch
        {
            0 => (Palette.Wood, Palette.Steel, Palette.SteelDark),
            1 => (Hex(0x3A6AC8), Palette.SteelLight, Palette.SteelDark),
            _ => (Hex(0x8A2AC8), Palette.Gold, Palette.GoldDark),
        };
        BlockerPainter.TreasureChest(cv, wood, band, dark, kind);
    }

    /// <summary>The hammer bonus: a wooden handle and a steel head.</summary>
    public static void Hammer(ArtCanvas cv, float angle = -0.6f, float dx = 0, float dy = 0)
    {
        // The tool is painted upright on a second canvas of the same size, so grain, gradients and
        // bevel turn with it when Composite lays it on cv with the angle and offset.
        using var a = new ArtCanvas(cv.width, cv.height);
        var handle = Shape.Box(0.5f, 0.6f, 0.05f, 0.32f, 0.04f);
        var head = Shape.Box(0.5f, 0.27f, 0.24f, 0.1f, 0.04f);
        a.Shadow(handle.Union(head), 0.01f, 0.03f, 0.04f, 0.4f);
        a.Fill(handle, Materials.Wood(55));
        a.Fill(handle.Stroke(a.Pixel), Palette.WoodDark);
        a.Fill(head, Materials.Steel(0.27f, 0.1f));
        // The narrow box cuts the wider one down to a red stripe across the middle of the head,
        // exactly as high as the head.
        a.Fill(Shape.Box(0.5f, 0.27f, 0.26f, 0.1f, 0.04f).Intersect(Shape.Box(0.5f, 0.27f, 0.04f, 0.11f)), Hex(0xE8263A));
        Materials.Bevel(a, head, 0.015f, 0.5f);
        a.Fill(head.Stroke(a.Pixel), Hex(0x2A303C));
        PiecePainter.Composite(cv, a, angle, dx, dy);
    }

    /// <summary>
    /// Mirrored angles and offsets make the cross; the second hammer lies over the first.
    /// </summary>
    public static void CrossHammer(ArtCanvas cv)
    {
        Hammer(cv, -0.7f, -0.05f, 0);
        Hammer(cv, 0.7f, 0.05f, 0);
    }

    /// <summary>The magic bonus: a wand with a star; the reward picture adds a burst of light.</summary>
    public static void Magic(ArtCanvas cv, bool reward)
    {
        // The burst must come before the wand and star, which then cover its middle. All three are
        // arranged around the point (0.36, 0.36).
        if (reward)
        {
            cv.Glow(Shape.Circle(0.36f, 0.36f, 0.1f), Hex(0xFFE88A, 0.9f), 0.3f);
            for (var i = 0; i < 8; i++)
            {
                // Rays stand 45 degrees apart and leave the middle free: ray 0 runs from (0.58,
                // 0.36) to (0.69, 0.36).
                var a = i * MathF.Tau / 8;
                cv.Fill(Shape.Capsule(0.36f + MathF.Cos(a) * 0.22f, 0.36f + MathF.Sin(a) * 0.22f, 0.36f + MathF.Cos(a) * 0.33f, 0.36f + MathF.Sin(a) * 0.33f, 0.012f), Hex(0xFFF6C0, 0.8f));
            }
        }
        var wand = Shape.Capsule(0.4f, 0.4f, 0.85f, 0.85f, 0.04f);
        cv.Shadow(wand, 0.01f, 0.03f, 0.04f, 0.4f);
        // Stripes cross the wand because the colour depends on x + y and repeats each time the sum
        // grows by 1/6. At (0.45, 0.45) the product is 5.4, remainder 0.4, so dark; at (0.4, 0.4)
        // it is 4.8, so light.
        cv.Fill(wand, (p, d) => ((p.X + p.Y) * 6f % 1f) < 0.5f ? Hex(0x2A1A5A) : Hex(0xF0F0FF));
        cv.Fill(wand.Stroke(cv.Pixel), Hex(0x1A103A));
        var star = Shape.Star(0.36f, 0.36f, 0.22f, 0.1f).Offset(0.02f);
        cv.Glow(star, Hex(0xFFF0A0, 0.7f), 0.06f);
        cv.Fill(star, Materials.Gold(0.14f, 0.58f));
        cv.Fill(star.Stroke(cv.Pixel), Palette.GoldDark);
        PiecePainter.Sparkle(cv, 0.7f, 0.3f, 0.08f, 0.9f);
        PiecePainter.Sparkle(cv, 0.2f, 0.68f, 0.06f, 0.8f);
    }
}
