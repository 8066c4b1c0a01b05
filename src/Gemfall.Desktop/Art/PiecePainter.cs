/*
 * Draws the pieces as layers of shapes on an ArtCanvas, from shadow and glow up to outline, gloss
 * and sparkle, so the order of the Fill calls decides what covers what. The methods that take only
 * a colour look it up in Palette and pass it to a fuller overload, which the combination and
 * neutral pictures call with their own place, size or colours. An emblem of -1 means no colour
 * silhouette. Coordinates are fractions of the canvas width with y pointing down, and a paint's d
 * is the signed distance to the edge, negative inside. Composite adds rotation by resampling a
 * second canvas.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Pieces: cut gems in six colours and shapes, rockets, bombs, countdown bombs and the rainbow piece.</summary>
internal static class PiecePainter
{
    /// <summary>
    /// Points towards the light, up and to the left since y grows downwards. It has unit length so
    /// that its dot product with a facet's direction is a cosine in -1..1.
    /// </summary>
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.55f, -0.85f));

    /// <summary>A faceted gem of colour c fitting a circle of radius r.</summary>
    public static void Gem(ArtCanvas cv, int colour, float cx, float cy, float r, float shadow = 1f)
    {
        // Throws when colour is outside 0..5; Painters.Paint checks the range before it calls
        // here.
        var pc = Palette.pieces[colour];
        var cut = GemShapes.Of(colour, cx, cy, r);
        var body = cut.outline;
        cv.Shadow(body, 0, r * 0.1f, r * 0.16f, 0.38f * shadow);
        cv.Fill(body, FacetPaint(cv, cut, pc.base_, pc.light, pc.dark, cy, r));
        Finish(cv, body, cut.table, pc, cx, cy, r);
    }

    /// <summary>Facets lit from the upper left around the cut's centre, a brighter table in the middle.</summary>
    public static Paint FacetPaint(ArtCanvas cv, GemShapes.Cut cut, Vector4 base_, Vector4 light, Vector4 dark, float cy, float r)
    {
        // These values are read once and captured by the returned paint, which therefore belongs
        // to this cut and to this canvas's pixel size.
        var n = cut.facets;
        var a0 = cut.facetAngle0;
        var c = cut.centre;
        var step = MathF.Tau / n;
        var table = cut.table.distance;
        var px = cv.Pixel;
        // Lights facet k by the direction of its middle. One facing the light goes 80% of the way
        // to the light tone, one facing away 70% to the dark tone. Since n steps make a full turn,
        // k = -1 and k = n give the same direction as the last and first facet, so callers needn't
        // wrap k.
        Vector4 FacetColour(int k, Vector2 p)
        {
            var phi = a0 + (k + 0.5f) * step;
            var b = Vector2.Dot(new Vector2(MathF.Cos(phi), MathF.Sin(phi)), Light);
            var col = b > 0 ? Mix(base_, light, b * 0.8f) : Mix(base_, dark, -b * 0.7f);
            // Adds up to 30% dark below the centre line; the clamp leaves the upper half
            // unchanged.
            return Mix(col, dark, Math.Clamp((p.Y - cy) / r, 0, 1) * 0.3f);
        }
        return (p, d) =>
        {
            var q = p - c;
            // Expresses the angle past a0 in facets; adding a turn before the remainder keeps it
            // from going negative. With 8 facets, 1.0 radian past a0 gives about 1.27: facet 1,
            // 27% of the way across.
            var frac = (Shape.WrapAngle(MathF.Atan2(q.Y, q.X) - a0) + MathF.Tau) % MathF.Tau / step;
            var k = (int)MathF.Floor(frac);
            var local = frac - k;
            var col = FacetColour(k, p);
            // Angle to the nearer facet line times the radius gives a length, so the softened seam
            // stays about a pixel wide at any distance from the centre.
            var edge = MathF.Min(local, 1 - local) * step * q.Length();
            if (edge < px)
            {
                // Blends in the facet across the line: half of each on the line itself, none a
                // pixel away. Both sides meet at the same mix, so the seam has no jagged step.
                var other = FacetColour(local < 0.5f ? k - 1 : k + 1, p);
                col = Mix(col, other, 0.5f * (1 - edge / px));
            }
            var dt = table(p);
            if (dt < px)
            {
                // The table runs from a lightened base at cy - r/2 to the plain base at cy + r/2.
                var tc = Mix(Lighten(base_, 0.22f), base_, Math.Clamp((p.Y - (cy - r * 0.5f)) / r, 0, 1));
                // Covers the table's edge over one pixel: half at dt = 0, full at half a pixel
                // inside, none at half a pixel outside.
                col = Mix(col, tc, Math.Clamp(0.5f - dt / px, 0, 1));
            }
            // a darker band just inside the outline gives the stone its depth
            var rim = Math.Clamp(1 + d / (r * 0.1f), 0, 1);
            // Squaring keeps the band close to the edge: 55% dark at the outline, about 14% at
            // 0.05r inside and none from 0.1r inwards.
            return Mix(col, dark, rim * rim * 0.55f);
        };
    }

    /// <summary>Table edge, bottom rim light, outline, gloss and a sparkle.</summary>
    public static void Finish(ArtCanvas cv, Shape body, Shape? table, Palette.PieceColour pc, float cx, float cy, float r)
    {
        if (table != null) cv.Fill(table.Stroke(cv.Pixel * 0.7f), Alpha(pc.light, 0.55f));
        // Subtracting a copy moved up by 0.08r leaves a thin crescent along the bottom. The
        // outline comes next so that it covers the crescent's outer edge.
        cv.Fill(body.Subtract(body.Translate(0, -r * 0.08f)), Alpha(pc.light, 0.5f));
        cv.Fill(body.Stroke(cv.Pixel * 1.1f), Alpha(pc.dark, 0.85f));
        Gloss(cv, body, cx - r * 0.32f, cy - r * 0.5f, r * 0.36f, r * 0.17f, 0.75f);
        Sparkle(cv, cx - r * 0.46f, cy - r * 0.5f, r * 0.2f, 0.95f);
    }

    /// <summary>A soft white oval highlight clipped to the body.</summary>
    public static void Gloss(ArtCanvas cv, Shape body, float gx, float gy, float rx, float ry, float strength, float angle = -0.6f)
    {
        // Turned about its own centre, so the angle doesn't move the highlight.
        var oval = Shape.Ellipse(gx, gy, rx, ry).Rotate(angle, gx, gy);
        // The gradient stays vertical although the oval is tilted; where the tilted oval reaches
        // past ry, Mix clamps and the end tones simply continue.
        cv.Fill(oval.Intersect(body), Vertical(gy - ry, Alpha(Palette.White, strength), gy + ry, Alpha(Palette.White, 0.05f)), 1f, cv.Pixel * 2);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(ArtCanvas cv, float x, float y, float r, float opacity)
    {
        cv.Glow(Shape.Circle(x, y, r * 0.12f), Alpha(Palette.White, 0.8f), r * 0.5f, opacity * 0.7f);
        cv.Fill(Shape.Star(x, y, r, r * 0.2f, 4), Alpha(Palette.White, opacity));
    }

    /// <summary>
    /// A radius of 0.42 leaves 0.08 of the width free on each side, and the shadow, moved down by
    /// 0.042, falls partly into it.
    /// </summary>
    public static void Classic(ArtCanvas cv, int colour) => Gem(cv, colour, 0.5f, 0.5f, 0.42f);

    /// <summary>A rocket flying right in colour c, with the colour's silhouette on its porthole.</summary>
    public static void Rocket(ArtCanvas cv, int colour) => Rocket(cv, Palette.pieces[colour], colour);

    /// <summary>
    /// Draws back to front around (0.5, cy), with the nose to the right. A negative emblem leaves
    /// the porthole blank; any other value must be one GemShapes.Emblem accepts.
    /// </summary>
    public static void Rocket(ArtCanvas cv, Palette.PieceColour pc, int emblem, float cy = 0.5f, float scale = 1f)
    {
        // Shape offsets go through S, so scale shrinks the rocket about its centre. Outline widths
        // use cv.Pixel instead and stay equally thin at any scale.
        float S(float v) => v * scale;
        var cx = 0.5f;
        // flame
        var flame = Shape.Ellipse(cx - S(0.33f), cy, S(0.14f), S(0.085f));
        cv.Glow(flame, Hex(0xFFB020, 0.7f), S(0.08f));
        cv.Fill(flame, Linear(cx - S(0.47f), cy, Hex(0xFF4A1A, 0.2f), cx - S(0.22f), cy, Hex(0xFFF0A0)));
        cv.Fill(Shape.Ellipse(cx - S(0.29f), cy, S(0.07f), S(0.04f)), Hex(0xFFFBE0));
        // fins
        var finTop = Shape.Polygon(cx - S(0.18f), cy - S(0.08f), cx - S(0.02f), cy - S(0.1f), cx - S(0.22f), cy - S(0.27f), cx - S(0.3f), cy - S(0.25f)).Offset(S(0.015f));
        // The upper fin mirrored, with its corners listed in reverse so that both polygons wind
        // the same way.
        var finBottom = Shape.Polygon(cx - S(0.18f), cy + S(0.08f), cx - S(0.3f), cy + S(0.25f), cx - S(0.22f), cy + S(0.27f), cx - S(0.02f), cy + S(0.1f)).Offset(S(0.015f));
        var fins = finTop.Union(finBottom);
        var body = Shape.Box(cx - S(0.02f), cy, S(0.22f), S(0.13f), S(0.07f))
            .SmoothUnion(Shape.Polygon(cx + S(0.12f), cy - S(0.13f), cx + S(0.4f), cy, cx + S(0.12f), cy + S(0.13f)).Offset(S(0.012f)), S(0.05f));
        // One shadow for the joined shape; separate ones would darken twice where fins and hull
        // overlap.
        cv.Shadow(body.Union(fins), 0, S(0.04f), S(0.06f), 0.35f);
        cv.Fill(fins, Vertical(cy - S(0.27f), pc.light, cy + S(0.27f), pc.dark));
        cv.Fill(fins.Stroke(cv.Pixel), Alpha(pc.dark, 0.9f));
        cv.Fill(body, Rim(Vertical(cy - S(0.13f), Lighten(pc.base_, 0.35f), cy + S(0.14f), Darken(pc.base_, 0.35f)), pc.dark, S(0.04f)));
        // nose band and nozzle
        var band = Shape.Box(cx + S(0.16f), cy, S(0.025f), S(0.2f)).Intersect(body);
        cv.Fill(band, Vertical(cy - S(0.13f), Palette.White, cy + S(0.13f), Hex(0xC8C8D8)));
        cv.Fill(Shape.Box(cx - S(0.245f), cy, S(0.03f), S(0.09f), S(0.015f)), Vertical(cy - S(0.09f), Palette.SteelLight, cy + S(0.09f), Palette.SteelDark));
        cv.Fill(body.Stroke(cv.Pixel * 1.1f), Alpha(pc.dark, 0.9f));
        // porthole with the colour's silhouette
        var hole = Shape.Circle(cx - S(0.02f), cy, S(0.085f));
        // The ring is a grown copy of the hole; the hole painted next covers its middle and leaves
        // 0.018 showing.
        cv.Fill(hole.Offset(S(0.018f)), Vertical(cy - S(0.1f), Palette.SteelLight, cy + S(0.1f), Palette.SteelDark));
        cv.Fill(hole, Radial(cx - S(0.04f), cy - S(0.03f), S(0.1f), Hex(0xFFFFFF), Hex(0xDCE6F5)));
        if (emblem >= 0) cv.Fill(GemShapes.Emblem(emblem, cx - S(0.02f), cy + S(0.005f), S(0.058f)), pc.base_);
        Gloss(cv, body, cx + S(0.02f), cy - S(0.075f), S(0.2f), S(0.035f), 0.7f, 0);
    }

    /// <summary>A round bomb in colour c with a burning fuse and the colour's silhouette.</summary>
    public static void Bomb(ArtCanvas cv, int colour) => Bomb(cv, Palette.pieces[colour], colour);

    /// <summary>
    /// Sizes and offsets are multiples of r, so a bomb can be drawn anywhere at any size; a
    /// negative emblem leaves its face plain.
    /// </summary>
    public static void Bomb(ArtCanvas cv, Palette.PieceColour pc, int emblem, float cx = 0.5f, float cy = 0.54f, float r = 0.33f)
    {
        var body = Shape.Circle(cx, cy, r);
        // Built at the origin and turned there before it is moved; moving first would swing it
        // around the origin. It sits 0.88r from the centre, so the body drawn later hides its
        // inner end.
        var cap = Shape.Box(0, 0, r * 0.22f, r * 0.16f, r * 0.05f).Rotate(0.75f, 0, 0).Translate(cx + r * 0.62f, cy - r * 0.62f);
        cv.Shadow(body, 0, r * 0.12f, r * 0.2f, 0.4f);
        // fuse
        var fuse = Shape.Arc(cx + r * 1.05f, cy - r * 0.55f, r * 0.42f, r * 0.055f, -MathF.PI * 0.95f, -MathF.PI * 0.45f);
        cv.Fill(fuse, Hex(0x6B4A2A));
        cv.Fill(cap, Vertical(cy - r, Palette.SteelLight, cy - r * 0.4f, Palette.SteelDark));
        cv.Fill(body, Rim(Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f, Lighten(pc.base_, 0.45f), Darken(pc.base_, 0.45f)), pc.dark, r * 0.18f));
        cv.Fill(body.Subtract(body.Translate(0, -r * 0.1f)), Alpha(pc.light, 0.45f));
        cv.Fill(body.Stroke(cv.Pixel * 1.1f), Alpha(pc.dark, 0.9f));
        if (emblem >= 0)
        {
            var e = GemShapes.Emblem(emblem, cx, cy + r * 0.04f, r * 0.42f);
            // A larger dark copy under the emblem shows as a rim 0.06r wide.
            cv.Fill(e.Offset(r * 0.06f), Alpha(pc.dark, 0.5f));
            cv.Fill(e, Vertical(cy - r * 0.4f, Palette.White, cy + r * 0.4f, Lighten(pc.base_, 0.55f)));
        }
        Gloss(cv, body, cx - r * 0.35f, cy - r * 0.5f, r * 0.42f, r * 0.2f, 0.75f);
        // spark at the fuse's end
        var sx = cx + r * 1.05f + r * 0.42f * MathF.Cos(-MathF.PI * 0.45f);
        var sy = cy - r * 0.55f + r * 0.42f * MathF.Sin(-MathF.PI * 0.45f);
        cv.Glow(Shape.Circle(sx, sy, r * 0.08f), Hex(0xFFB020, 0.9f), r * 0.3f);
        cv.Fill(Shape.Star(sx, sy, r * 0.26f, r * 0.08f, 6), Hex(0xFFE270));
        cv.Fill(Shape.Circle(sx, sy, r * 0.07f), Palette.White);
    }

    /// <summary>A bomb whose face, in the colour's silhouette, leaves room for the turn counter.</summary>
    public static void Countdown(ArtCanvas cv, int colour) => Countdown(cv, Palette.pieces[colour], colour);

    public static void Countdown(ArtCanvas cv, Palette.PieceColour pc, int emblem)
    {
        const float cx = 0.5f, cy = 0.53f, r = 0.37f;
        var body = GemShapes.Rounded(cx, cy, r, 8, r * 0.12f);
        cv.Shadow(body, 0, r * 0.1f, r * 0.18f, 0.4f);
        var fuse = Shape.Capsule(cx, cy - r * 0.95f, cx + r * 0.15f, cy - r * 1.15f, r * 0.05f);
        cv.Fill(fuse, Hex(0x6B4A2A));
        cv.Fill(body, Rim(Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f, Lighten(pc.base_, 0.3f), Darken(pc.base_, 0.5f)), pc.dark, r * 0.15f));
        // bolts around the rim
        for (var i = 0; i < 8; i++)
        {
            // Starts at the top and adds half a step, so the eight bolts sit 22.5, 67.5, ...
            // degrees from it.
            var a = -MathF.PI / 2 + i * MathF.Tau / 8 + MathF.PI / 8;
            var bx = cx + MathF.Cos(a) * r * 0.8f;
            var by = cy + MathF.Sin(a) * r * 0.8f;
            cv.Fill(Shape.Circle(bx, by, r * 0.06f), Radial(bx - r * 0.02f, by - r * 0.02f, r * 0.07f, Palette.SteelLight, Palette.SteelDark));
        }
        // Without an emblem the face is a plain circle, so there is still a light area for the
        // counter.
        var face = emblem >= 0 ? GemShapes.Emblem(emblem, cx, cy, r * 0.6f) : Shape.Circle(cx, cy, r * 0.55f);
        cv.Fill(face.Offset(r * 0.05f), Alpha(pc.dark, 0.8f));
        cv.Fill(face, Radial(cx, cy - r * 0.2f, r * 0.8f, Hex(0xFFFDF2), Hex(0xE9DFC8)));
        cv.Fill(body.Stroke(cv.Pixel * 1.1f), Alpha(pc.dark, 0.9f));
        Gloss(cv, body, cx - r * 0.4f, cy - r * 0.58f, r * 0.35f, r * 0.14f, 0.6f);
        cv.Glow(Shape.Circle(cx + r * 0.15f, cy - r * 1.15f, r * 0.06f), Hex(0xFFB020, 0.9f), r * 0.25f);
        cv.Fill(Shape.Star(cx + r * 0.15f, cy - r * 1.15f, r * 0.2f, r * 0.07f, 6), Hex(0xFFE270));
    }

    /// <summary>The colourless piece: a rainbow orb with a tiled glass surface.</summary>
    public static void Mega(ArtCanvas cv) => Mega(cv, 0.5f, 0.5f, 0.4f);

    public static void Mega(ArtCanvas cv, float cx, float cy, float r)
    {
        var body = Shape.Circle(cx, cy, r);
        cv.Glow(body, Hex(0xFFFFFF, 0.6f), r * 0.15f);
        cv.Shadow(body, 0, r * 0.1f, r * 0.16f, 0.35f);
        var c = new Vector2(cx, cy);
        cv.Fill(body, (p, d) =>
        {
            var q = (p - c) / r;
            // atan2 over a full turn gives -0.5..0.5; adding 1 and taking the remainder maps it to
            // 0..1, with 0 at the right and 0.25 at the bottom.
            var hue = (MathF.Atan2(q.Y, q.X) / MathF.Tau + 1f) % 1f;
            var col = Hue(hue);
            // tiles: a grid bent over the sphere
            var z = MathF.Sqrt(MathF.Max(0, 1 - q.LengthSquared()));
            // The divisor falls from 1 in the middle to 0.35 at the rim, so grid lines crowd
            // together there as on a ball.
            var u = q.X / (0.35f + 0.65f * z) * 3.2f;
            var v = q.Y / (0.35f + 0.65f * z) * 3.2f;
            var gu = MathF.Abs(u - MathF.Round(u));
            var gv = MathF.Abs(v - MathF.Round(v));
            // The limits are reversed on purpose: the result is 1 within 0.03 of a grid line and 0
            // from 0.08 on.
            var grid = Smooth(0.08f, 0.03f, MathF.Min(gu, gv));
            // The tiny offset keeps Normalize from dividing by zero at the exact centre, where
            // shade comes to 0.9.
            var shade = 0.55f + 0.45f * Vector2.Dot(Vector2.Normalize(q + new Vector2(1e-4f)), -Light) * (1 - z) + 0.35f * z;
            col = Mix(Darken(col, 0.45f), Lighten(col, 0.35f), shade);
            col = Mix(col, Hex(0xFFFFFF), Smooth(0.7f, 0.0f, q.Length()) * 0.45f);
            return Mix(col, Hex(0x3A2060), grid * 0.35f);
        });
        cv.Fill(body.Stroke(cv.Pixel * 1.2f), Hex(0x3A2060, 0.85f));
        Gloss(cv, body, cx - r * 0.3f, cy - r * 0.5f, r * 0.42f, r * 0.2f, 0.8f);
        Sparkle(cv, cx + r * 0.45f, cy + r * 0.35f, r * 0.25f, 0.9f);
        Sparkle(cv, cx - r * 0.5f, cy - r * 0.45f, r * 0.22f, 0.95f);
    }

    public static Vector4 Hue(float h)
    {
        // Wraps any hue into 0..1, negative ones too, then into six sectors: -0.25 becomes 0.75
        // and then 4.5, which is sector 4 with x = 0.5.
        h = (h % 1 + 1) % 1 * 6;
        var x = 1 - MathF.Abs(h % 2 - 1);
        var (r, g, b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        // Lifts each channel to at least 0.15, so (0.5, 0, 1) comes out as (0.575, 0.15, 1).
        return new Vector4(0.15f + 0.85f * r, 0.15f + 0.85f * g, 0.15f + 0.85f * b, 1);
    }

    /// <summary>
    /// Kept out of Palette.pieces because it has no game colour; its users pass -1 as emblem.
    /// </summary>
    public static readonly Palette.PieceColour Neutral = new("grey", Hex(0x6C7486), Hex(0xC9D0DC), Hex(0x262B36));

    /// <summary>Pictures of special combinations and colourless specials shown by effects.</summary>
    public static void DoubleBomb(ArtCanvas cv)
    {
        Bomb(cv, Neutral, -1, 0.36f, 0.58f, 0.23f);
        Bomb(cv, Palette.pieces[0], -1, 0.6f, 0.5f, 0.26f);
    }

    public static void DoubleRocket(ArtCanvas cv)
    {
        // Rocket can only draw pointing right, so each rocket gets its own canvas and is turned
        // while being copied. The first ends up pointing up and right, the second down and right
        // and on top.
        using var a = new ArtCanvas(cv.width, cv.height);
        Rocket(a, Palette.pieces[4], -1, 0.5f, 0.9f);
        Composite(cv, a, -MathF.PI / 4);
        using var b = new ArtCanvas(cv.width, cv.height);
        Rocket(b, Palette.pieces[0], -1, 0.5f, 0.9f);
        Composite(cv, b, MathF.PI / 4);
    }

    public static void RocketBomb(ArtCanvas cv)
    {
        Bomb(cv, Palette.pieces[3], -1, 0.5f, 0.56f, 0.3f);
        using var a = new ArtCanvas(cv.width, cv.height);
        Rocket(a, Palette.pieces[2], -1, 0.5f, 0.75f);
        // Turned 36 degrees upwards, then moved right by 0.05 and down by 0.1 of the width.
        Composite(cv, a, -MathF.PI / 5, 0.05f, 0.1f);
    }

    public static void MegaMega(ArtCanvas cv)
    {
        cv.Glow(Shape.Circle(0.5f, 0.5f, 0.3f), Hex(0xFFF0C0, 0.9f), 0.18f);
        Mega(cv, 0.42f, 0.55f, 0.28f);
        Mega(cv, 0.6f, 0.42f, 0.26f);
    }

    public static void NeutralBomb(ArtCanvas cv) => Bomb(cv, Neutral, -1);
    public static void NeutralTimeBomb(ArtCanvas cv) => Countdown(cv, Neutral, -1);
    public static void NeutralRocket(ArtCanvas cv) => Rocket(cv, Neutral, -1);

    /// <summary>Draws another canvas over this one, rotated about the centre (nearest sample is enough at this size).</summary>
    public static void Composite(ArtCanvas dst, ArtCanvas src, float angle, float dx = 0, float dy = 0)
    {
        // Walks over the target and looks up the source point for each pixel, so rotation leaves
        // no holes. The source should have the target's size, as the target's width scales both.
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        var w = dst.width; var h = dst.height;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var px = (x + 0.5f) / w - 0.5f - dx;
            // Divides by the width, not the height, to keep units square; the vertical centre is
            // therefore 0.5 * h / w.
            var py = (y + 0.5f) / w - 0.5f * h / w - dy;
            // Rotates by the opposite angle, from target back to source; the final -0.5 turns a
            // pixel centre into an index.
            var sx = (px * cs + py * sn + 0.5f) * w - 0.5f;
            var sy = (-px * sn + py * cs + 0.5f * h / w) * w - 0.5f;
            var s = Bilinear(src, sx, sy);
            if (s.W <= 0) continue;
            ref var d = ref dst.pixels[y * w + x];
            // "Over" blending for colours already multiplied by alpha: (0.5, 0, 0, 0.5) on opaque
            // blue gives (0.5, 0, 0.5, 1). The ref writes straight into the target's pixels.
            d = s + d * (1 - s.W);
        }
    }

    private static Vector4 Bilinear(ArtCanvas c, float x, float y)
    {
        // Floor rather than a plain cast, which would round -0.5 to 0 and make the weight
        // negative; floor gives -1 with weight 0.5.
        var x0 = (int)MathF.Floor(x); var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Points outside the source count as transparent, so the copied picture's borders fade out
        // instead of reading past the array.
        Vector4 At(int ix, int iy) => ix < 0 || iy < 0 || ix >= c.width || iy >= c.height ? Vector4.Zero : c.pixels[iy * c.width + ix];
        return Vector4.Lerp(Vector4.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Vector4.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
    }
}
