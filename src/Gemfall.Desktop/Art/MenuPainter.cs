/*
 * Paints the menu's backdrops, buttons, badges and icons by stacking fills on an ArtCanvas,
 * generally shadow first, then body, then details and outline. X runs from 0 to 1 across the
 * canvas and y from 0 to cv.Aspect, so Background, LoadingCover, Logo and CoinBar scale their
 * heights by h. The round badges and icons use fixed positions around (0.5, 0.5) and so are laid
 * out for a square canvas. Gem is the shared piece, used by the two backdrops and the logo. No
 * state is kept between calls.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Art of the Menu and its popups: backgrounds, the logo gem, icons for the switches and buttons, the hat-trick badge.</summary>
internal static class MenuPainter
{
    /// <summary>The board's backdrop with a few large gems resting low in the picture.</summary>
    public static void Background(ArtCanvas cv)
    {
        // The board backdrop goes first because the hill and gems are laid over it.
        BoardPainter.Background(cv);
        var h = cv.Aspect;
        // a soft hill of light at the bottom, where the play button sits
        cv.Fill(Shape.Ellipse(0.5f, h + 0.05f, 0.9f, 0.42f), Radial(0.5f, h, 0.9f, Hex(0xFFFFFF, 0.18f), Hex(0xFFFFFF, 0.0f)), 1, 0.05f);
        (float x, float y, float r, int colour)[] gems = { (0.12f, 0.78f, 0.07f, 0), (0.88f, 0.72f, 0.06f, 4), (0.2f, 0.3f, 0.045f, 5), (0.84f, 0.26f, 0.05f, 1), (0.9f, 0.95f, 0.05f, 3) };
        // Only y is scaled by h; r stays a fraction of the width, so gems keep their size on a
        // taller canvas. With h = 2, a y of 0.72 lands at 1.44.
        foreach (var (x, y, r, colour) in gems) Gem(cv, x, y * h, r, colour, 0.55f);
    }

    /// <summary>The cover the loading overlay wipes in: a deep violet with a diamond lattice and a gem in the middle.</summary>
    public static void LoadingCover(ArtCanvas cv)
    {
        var h = cv.Aspect;
        // The box reaches 0.1 past the canvas on each side, which keeps its soft edge out of the
        // picture.
        cv.Fill(Shape.Box(0.5f, h / 2, 0.6f, h / 2 + 0.1f), (p, _) =>
        {
            var c = Mix(Hex(0x3A2390), Hex(0x1A1248), p.Y / h);
            // u and v run along the two diagonals, and a lattice line lies wherever either is a
            // whole number. At p = (0.5, 0.5), u is 7 and v is 0, so two lines cross there. The
            // distance to the nearest whole number is turned into a line that fades out by 0.05,
            // then adds at most 8% white.
            var u = (p.X + p.Y) * 7f;
            var v = (p.X - p.Y) * 7f;
            var line = Smooth(0.05f, 0.0f, MathF.Min(MathF.Abs(u - MathF.Round(u)), MathF.Abs(v - MathF.Round(v))));
            return Mix(c, Palette.White, line * 0.08f);
        });
        Gem(cv, 0.5f, h / 2, 0.16f, 4, 1f);
    }

    /// <summary>A faceted gem of a piece colour, for decoration.</summary>
    public static void Gem(ArtCanvas cv, float cx, float cy, float r, int colour, float opacity)
    {
        // The colour is used directly as an index, so it must be within Palette.pieces.
        var pc = Palette.pieces[colour];
        var body = Shape.RegularPolygon(cx, cy, r, 6, 0);
        cv.Shadow(body, 0, r * 0.1f, r * 0.2f, 0.35f * opacity);
        cv.Fill(body, Vertical(cy - r, pc.light, cy + r, pc.dark), opacity);
        // The smaller hexagon, set slightly high, reads as the flat top facet. Its lighter
        // gradient sets it apart from the body below.
        var table = Shape.RegularPolygon(cx, cy - r * 0.05f, r * 0.55f, 6, 0);
        cv.Fill(table, Vertical(cy - r * 0.6f, Lighten(pc.light, 0.4f), cy + r * 0.6f, pc.base_), opacity);
        // The outline follows both hexagon fills so that neither covers it, and the sparkle goes
        // over everything. Each layer is given the opacity separately, so a faint gem lets its
        // lower layers show through.
        cv.Fill(body.Stroke(cv.Pixel), Darken(pc.dark, 0.3f), opacity);
        PiecePainter.Sparkle(cv, cx - r * 0.35f, cy - r * 0.4f, r * 0.35f, 0.9f * opacity);
    }

    /// <summary>The title gem of the first-run screen.</summary>
    public static void Logo(ArtCanvas cv)
    {
        var h = cv.Aspect;
        cv.Glow(Shape.Circle(0.5f, h / 2, 0.08f), Hex(0xFFF0FF, 0.6f), 0.14f);
        Gem(cv, 0.3f, h * 0.58f, 0.11f, 0, 1);
        Gem(cv, 0.7f, h * 0.58f, 0.11f, 1, 1);
        // The large gem comes after the side gems because it overlaps them: it reaches left to
        // about 0.33, while the left gem reaches right to about 0.41.
        Gem(cv, 0.5f, h * 0.48f, 0.17f, 4, 1);
        PiecePainter.Sparkle(cv, 0.62f, h * 0.22f, 0.06f, 1);
        PiecePainter.Sparkle(cv, 0.2f, h * 0.3f, 0.04f, 0.8f);
    }

    /// <summary>A ring of dots fading round, turned by the scene.</summary>
    public static void Spinner(ArtCanvas cv)
    {
        for (var i = 0; i < 10; i++)
        {
            // Dots are 36 degrees apart and run clockwise, as y grows downwards. Size and alpha
            // rise with i, from 0.045 and 0.2 to 0.081 and 0.92, so the largest dot sits next to
            // the smallest and the ring seems to have a head and a tail. The dots reach at most
            // 0.421 from the centre, so they stay inside the canvas while it turns.
            var a = i * MathF.Tau / 10;
            var x = 0.5f + MathF.Cos(a) * 0.34f;
            var y = 0.5f + MathF.Sin(a) * 0.34f;
            cv.Fill(Shape.Circle(x, y, 0.045f + 0.004f * i), new Vector4(1, 1, 1, 0.2f + 0.08f * i));
        }
    }

    public static void GrayButton(ArtCanvas cv) => InterfacePainter.Button(cv, Hex(0xC8C4D8), Hex(0x8A86A0), Hex(0x55526A));

    /// <summary>A red round button with a white cross.</summary>
    public static void Close(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.42f);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(disc, Palette.White);
        // The smaller radius leaves a white ring 0.06 wide around the red. The gradient's ends,
        // 0.14 and 0.86, are this circle's top and bottom, so change them with the radius.
        var inner = Shape.Circle(0.5f, 0.5f, 0.36f);
        cv.Fill(inner, Vertical(0.14f, Hex(0xFF6A6A), 0.86f, Hex(0xB81A2A)));
        PiecePainter.Gloss(cv, inner, 0.4f, 0.3f, 0.22f, 0.1f, 0.5f);
        // The two bars are joined into one shape so that they cast a single shadow, with none
        // falling from one bar onto the other.
        var cross = Shape.Capsule(0.36f, 0.36f, 0.64f, 0.64f, 0.055f).Union(Shape.Capsule(0.64f, 0.36f, 0.36f, 0.64f, 0.055f));
        cv.Shadow(cross, 0, 0.015f, 0.02f, 0.4f);
        cv.Fill(cross, Palette.White);
        cv.Fill(disc.Stroke(cv.Pixel * 1.2f), Hex(0x5A0A14));
    }

    /// <summary>The dark pill behind the coin count; nine-sliced.</summary>
    public static void CoinBar(ArtCanvas cv)
    {
        var h = cv.Aspect;
        // The corner radius equals the half height, which makes the ends half circles. The
        // gradient below runs from 0.12h to 0.88h, the same top and bottom.
        var bar = Shape.Box(0.5f, h / 2, 0.47f, h * 0.38f, h * 0.38f);
        cv.Shadow(bar, 0, h * 0.05f, h * 0.08f, 0.4f);
        cv.Fill(bar, Vertical(h * 0.12f, Hex(0x2A1A5A, 0.92f), h * 0.88f, Hex(0x140A34, 0.92f)));
        // Subtracting the bar moved down leaves a thin band along its top edge, painted as a
        // highlight.
        cv.Fill(bar.Subtract(bar.Translate(0, h * 0.08f)), new Vector4(1, 1, 1, 0.18f));
        cv.Fill(bar.Stroke(cv.Pixel * 1.5f), Hex(0xB8A6FF, 0.85f));
    }

    /// <summary>A green round badge with a plus: more coins.</summary>
    public static void Plus(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.4f);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(disc, Vertical(0.1f, Hex(0x9AF06A), 0.9f, Hex(0x2EA82A)));
        PiecePainter.Gloss(cv, disc, 0.4f, 0.3f, 0.22f, 0.1f, 0.45f);
        // Joined before filling, so the centre where the bars cross is painted once.
        var plus = Shape.Box(0.5f, 0.5f, 0.22f, 0.07f, 0.04f).Union(Shape.Box(0.5f, 0.5f, 0.07f, 0.22f, 0.04f));
        cv.Fill(plus, Palette.White);
        cv.Fill(disc.Stroke(cv.Pixel * 1.2f), Hex(0x1A5A1A));
    }

    /// <summary>A purple round switch with a music note or a speaker; off adds a red slash.</summary>
    public static void Switch(ArtCanvas cv, bool music, bool on)
    {
        InterfacePainter.Round(cv);
        Shape icon;
        if (music)
        {
            var heads = Shape.Ellipse(0.38f, 0.64f, 0.08f, 0.06f).Union(Shape.Ellipse(0.62f, 0.58f, 0.08f, 0.06f));
            var stems = Shape.Box(0.445f, 0.46f, 0.022f, 0.18f).Union(Shape.Box(0.685f, 0.4f, 0.022f, 0.18f));
            // The beam's corners match the stems' outer sides and tops: 0.445 - 0.022 = 0.423 on
            // the left and 0.685 + 0.022 = 0.707 on the right. Move a stem and the beam must move
            // too.
            var beam = Shape.Polygon(0.423f, 0.28f, 0.707f, 0.22f, 0.707f, 0.3f, 0.423f, 0.36f);
            icon = heads.Union(stems).Union(beam);
        }
        else
        {
            var box = Shape.Box(0.36f, 0.5f, 0.07f, 0.09f, 0.015f);
            var cone = Shape.Polygon(0.38f, 0.41f, 0.54f, 0.28f, 0.54f, 0.72f, 0.38f, 0.59f);
            icon = box.Union(cone);
            if (on)
            {
                // Sound waves belong only to the speaker that is on; the note keeps one shape in
                // both states.
                icon = icon.Union(Shape.Arc(0.56f, 0.5f, 0.1f, 0.02f, -0.9f, 0.9f)).Union(Shape.Arc(0.56f, 0.5f, 0.18f, 0.02f, -0.9f, 0.9f));
            }
        }
        cv.Shadow(icon, 0, 0.015f, 0.02f, 0.35f);
        cv.Fill(icon, on ? Palette.White : Hex(0xC8C0E0));
        if (!on)
        {
            var slash = Shape.Capsule(0.28f, 0.28f, 0.72f, 0.72f, 0.04f);
            // The widened white slash goes under the red one, leaving a rim that separates it from
            // the icon.
            cv.Fill(slash.Offset(0.02f), Palette.White);
            cv.Fill(slash, Hex(0xE8263A));
        }
    }

    /// <summary>A white gear, drawn over a round button.</summary>
    public static void Gear(ArtCanvas cv)
    {
        var teeth = Shape.Circle(0.5f, 0.5f, 0.3f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // Each tooth is built at the top and turned about the centre in steps of 45 degrees.
            // It spans y 0.09 to 0.25 while the disc begins at 0.2, so the overlap joins them
            // without a gap.
            teeth = teeth.Union(Shape.Box(0.5f, 0.5f - 0.33f, 0.07f, 0.08f, 0.02f).Rotate(a, 0.5f, 0.5f));
        }
        // The hole is cut out of the shape rather than painted, so whatever lies under the gear
        // shows through, and the outline follows the hole as well.
        var gear = teeth.Subtract(Shape.Circle(0.5f, 0.5f, 0.12f));
        cv.Shadow(gear, 0, 0.02f, 0.03f, 0.4f);
        cv.Fill(gear, Vertical(0.15f, Palette.White, 0.85f, Hex(0xD8D0F0)));
        cv.Fill(gear.Stroke(cv.Pixel), Hex(0x3A2A7A));
    }

    /// <summary>The hat-trick badge: a top hat with three stars over it.</summary>
    public static void HatTrick(ArtCanvas cv)
    {
        var disc = Shape.Circle(0.5f, 0.52f, 0.44f);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(disc, Vertical(0.1f, Hex(0xFFB04A), 0.95f, Hex(0xD8401A)));
        cv.Fill(disc.Stroke(cv.Pixel * 1.5f), Hex(0x6A1A0A));
        var crown = Shape.Box(0.5f, 0.55f, 0.17f, 0.17f, 0.03f);
        var brim = Shape.Ellipse(0.5f, 0.72f, 0.3f, 0.07f);
        var hat = crown.Union(brim);
        cv.Shadow(hat, 0, 0.02f, 0.03f, 0.45f);
        cv.Fill(hat, Vertical(0.38f, Hex(0x4A3A6A), 0.8f, Hex(0x150E24)));
        // The band has the crown's half width, 0.17, and is filled before the hat's outline so
        // that the line runs over its ends.
        cv.Fill(Shape.Box(0.5f, 0.66f, 0.17f, 0.035f), Hex(0xE8263A));
        cv.Fill(hat.Stroke(cv.Pixel), Hex(0x0A0614));
        for (var i = 0; i < 3; i++)
        {
            var x = 0.3f + i * 0.2f;
            // The middle star is raised to make an arch. Gold takes absolute heights, so each star
            // needs a paint of its own around its y.
            var y = i == 1 ? 0.2f : 0.27f;
            var star = Shape.Star(x, y, 0.085f, 0.04f).Offset(0.01f);
            cv.Fill(star, Materials.Gold(y - 0.09f, y + 0.09f));
            cv.Fill(star.Stroke(cv.Pixel), Palette.GoldDark);
        }
    }

    /// <summary>A small film camera: the advertisement button's icon.</summary>
    public static void Video(ArtCanvas cv)
    {
        var body = Shape.Box(0.42f, 0.5f, 0.26f, 0.2f, 0.06f);
        // The lens starts at x = 0.68, exactly the body's right side (0.42 + 0.26), so the two
        // join as one outline.
        var lens = Shape.Polygon(0.68f, 0.45f, 0.88f, 0.32f, 0.88f, 0.68f, 0.68f, 0.55f);
        var icon = body.Union(lens);
        cv.Shadow(icon, 0, 0.02f, 0.03f, 0.4f);
        cv.Fill(icon, Palette.White);
        cv.Fill(Shape.Polygon(0.36f, 0.4f, 0.52f, 0.5f, 0.36f, 0.6f), Hex(0x2EA82A));
    }

    /// <summary>A burst of light behind a star that has just filled.</summary>
    public static void Sparkle(ArtCanvas cv)
    {
        cv.Glow(Shape.Circle(0.5f, 0.5f, 0.12f), Hex(0xFFF3A0, 0.8f), 0.3f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // Even rays, which lie along the axes, are long and the diagonal ones short. All start
            // 0.18 from the centre, leaving room for the sparkle drawn last.
            var r0 = 0.18f; var r1 = i % 2 == 0 ? 0.46f : 0.34f;
            cv.Fill(Shape.Capsule(0.5f + MathF.Cos(a) * r0, 0.5f + MathF.Sin(a) * r0, 0.5f + MathF.Cos(a) * r1, 0.5f + MathF.Sin(a) * r1, 0.018f), Hex(0xFFF8D0, 0.85f));
        }
        PiecePainter.Sparkle(cv, 0.5f, 0.5f, 0.16f, 1);
    }
}
