/*
 * Draws the effect pictures on an ArtCanvas, picked by string id. Paint tries the fixed ids, then
 * splits the id into a kind and a variant number for splinters and diamonds, and returns false
 * when nothing matches. Format separately gives a texture size for some ids, or null. The painters
 * work in units where x runs from 0 to 1 and y from 0 to the canvas's Aspect, so the long pictures
 * scale by Aspect. Layers go down back to front, so reordering the calls within a painter changes
 * what covers what.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>
/// The effects' pictures: mostly white or pale, so the game's tints give them their colours, with soft
/// edges that add up well when many overlap.
/// </summary>
internal static class EffectPainter
{
    private static readonly Vector4 White = new(1, 1, 1, 1);

    public static bool Paint(string id, ArtCanvas c)
    {
        switch (id)
        {
            case "fx_star": Star(c); return true;
            case "fx_ring": Ring(c); return true;
            case "fx_glow": Glow(c, 0.18f); return true;
            case "fx_spark": Spark(c); return true;
            case "fx_beam": Beam(c); return true;
            case "fx_bolt": Bolt(c); return true;
            case "fx_bolt_end": BoltEnd(c); return true;
            case "fx_rocket_cap": RocketCap(c); return true;
            case "fx_rocket_ring": RocketRing(c); return true;
            case "fx_rocket_trail": Trail(c); return true;
            case "fx_rocket_shine": Shine(c); return true;
            case "fx_flash": Flash(c); return true;
            case "fx_arc": Arc(c); return true;
            case "fx_smoke": Smoke(c); return true;
        }
        var (kind, a, _) = Painters.Split(id);
        switch (kind)
        {
            // These ranges match the lengths of the arrays that Splinter and Diamond index. A
            // variant outside them falls through to false instead of throwing, so widen the range
            // and the arrays together.
            case "fx_splinter" when a is >= 0 and < 3: Splinter(c, a); return true;
            case "fx_diamond" when a is >= 0 and < 4: Diamond(c, a); return true;
        }
        return false;
    }

    /// <summary>Texture size of the effect pictures that are not square pieces.</summary>
    public static (int width, int height)? Format(string id) => id switch
    {
        "fx_beam" or "fx_bolt" => (64, 256),
        "fx_rocket_trail" => (256, 64),
        "fx_rays" or "fx_flash" => (256, 256),
        "fx_glow" or "fx_smoke" or "fx_spark" or "fx_bolt_end" or "fx_rocket_shine" => (64, 64),
        _ => null,
    };

    // Radial falloff exp(-(r/s)^2) so a glow has no visible edge at any scale.
    private static void Glow(ArtCanvas c, float s, Vector4? colour = null, float cx = 0.5f, float cy = 0.5f, float opacity = 1)
    {
        var col = colour ?? White;
        var centre = new Vector2(cx, cy);
        c.Fill(Shape.Circle(cx, cy, 0.5f), (p, _) =>
        {
            var r = Vector2.Distance(p, centre);
            // The exponential alone is not zero at the circle's edge: with s = 0.36 it is still
            // about 0.15 at r = 0.5. The Smooth factor, its edges given in falling order, takes
            // the rest away between 0.42 and 0.5.
            var k = MathF.Exp(-(r / s) * (r / s)) * Smooth(0.5f, 0.42f, r);
            return col with { W = col.W * k };
        }, opacity);
    }

    private static void Star(ArtCanvas c)
    {
        Glow(c, 0.3f, new Vector4(1, 1, 1, 0.55f));
        var star = Shape.Star(0.5f, 0.52f, 0.4f, 0.17f);
        c.Fill(star, Radial(0.5f, 0.5f, 0.4f, White, new Vector4(0.86f, 0.86f, 0.9f, 1)));
        c.Fill(Shape.Star(0.5f, 0.5f, 0.18f, 0.08f), new Vector4(1, 1, 1, 0.9f), 1, 0.03f);
    }

    private static void Ring(ArtCanvas c)
    {
        c.Glow(Shape.Ring(0.5f, 0.5f, 0.4f, 0.03f), White, 0.06f, 0.7f);
        c.Fill(Shape.Ring(0.5f, 0.5f, 0.4f, 0.025f), White, 1, 0.01f);
    }

    private static void Spark(ArtCanvas c)
    {
        // A streak along x: it is turned along the direction of flight.
        c.Fill(Shape.Ellipse(0.5f, 0.5f, 0.48f, 0.14f), (p, d) => new Vector4(1, 1, 1, Smooth(0.0f, -0.12f, d)), 1, 0.04f);
        // The core is centred at 0.56, spanning x from 0.26 to 0.86, so the two ends differ and
        // turning the streak by half a circle gives another picture.
        c.Fill(Shape.Ellipse(0.56f, 0.5f, 0.3f, 0.05f), White, 1, 0.02f);
    }

    private static void Beam(ArtCanvas c)
    {
        var h = c.Aspect;
        // The half-height is h, twice what is needed, which keeps the box's top and bottom edges
        // off the canvas. Colour depends on x alone, so the beam can repeat along its length
        // without a seam.
        c.Fill(Shape.Box(0.5f, h / 2, 0.5f, h), (p, _) =>
        {
            var x = MathF.Abs(p.X - 0.5f) * 2;
            var k = MathF.Exp(-x * x * 6);
            return new Vector4(0.55f, 0.85f, 1f, 0.55f * k);
        });
    }

    private static void Bolt(ArtCanvas c)
    {
        var h = c.Aspect;
        // A zigzag that starts and ends at the middle, so the picture repeats along the beam.
        var points = new List<Vector2>();
        // Nine segments need ten points. The side branches start at points[4] and points[6], so
        // steps cannot drop below 6.
        const int steps = 9;
        for (var i = 0; i <= steps; i++)
        {
            var y = h * i / steps;
            // For a Hash between 0 and 1 the inner points stay within 0.275 of the middle, that is
            // x from 0.225 to 0.775, leaving room for the glow.
            var x = i == 0 || i == steps ? 0.5f : 0.5f + (Hash(i, 3, 17) - 0.5f) * 0.55f;
            points.Add(new Vector2(x, y));
        }
        Shape? bolt = null;
        for (var i = 0; i < steps; i++)
        {
            var seg = Shape.Capsule(points[i], points[i + 1], 0.035f);
            bolt = bolt == null ? seg : bolt.Union(seg);
        }
        // Non-null because the loop above runs at least once; the first segment starts the shape
        // and the others are joined to it.
        var core = bolt!;
        c.Glow(core, new Vector4(0.45f, 0.8f, 1f, 0.9f), 0.2f);
        // Growing the 0.035 capsule radius by 0.03 leaves a pale blue border around the white
        // core, which must be filled afterwards.
        c.Fill(core.Offset(0.03f), new Vector4(0.7f, 0.92f, 1, 1), 1, 0.02f);
        c.Fill(core, White, 1, 0.01f);
        // A thinner side branch.
        var branch = Shape.Capsule(points[4], points[4] + new Vector2(0.3f, 0.25f), 0.015f)
            .Union(Shape.Capsule(points[6], points[6] + new Vector2(-0.28f, 0.2f), 0.015f));
        c.Glow(branch, new Vector4(0.45f, 0.8f, 1f, 0.6f), 0.08f);
        c.Fill(branch, new Vector4(0.9f, 0.97f, 1, 0.9f), 1, 0.01f);
    }

    private static void BoltEnd(ArtCanvas c)
    {
        Glow(c, 0.28f, new Vector4(0.5f, 0.85f, 1f, 1f));
        // The narrow white glow goes over the wide blue one to make a hot centre.
        Glow(c, 0.12f, White);
    }

    private static void RocketCap(ArtCanvas c)
    {
        // A nose cone pointing left, pale so that its tint shows; the body's band and fins behind it.
        var cone = Shape.Polygon(0.14f, 0.5f, 0.5f, 0.3f, 0.74f, 0.32f, 0.74f, 0.68f, 0.5f, 0.7f);
        // At x = 0.3 the cone is only about 0.09 high on each side of its axis, so the circle of
        // radius 0.12 bulges out and blunts the nose; the smooth union blends the joint.
        var round = cone.SmoothUnion(Shape.Circle(0.3f, 0.5f, 0.12f), 0.08f);
        Glow(c, 0.34f, new Vector4(1, 0.95f, 0.8f, 0.6f), 0.5f, 0.5f);
        // Both fins are filled before the body so that it hides their roots.
        c.Fill(Shape.Polygon(0.6f, 0.3f, 0.86f, 0.16f, 0.8f, 0.36f), Hex(0xD8D8E0));
        c.Fill(Shape.Polygon(0.6f, 0.7f, 0.86f, 0.84f, 0.8f, 0.64f), Hex(0xD8D8E0));
        c.Fill(round, Vertical(0.3f, White, 0.7f, Hex(0xC8C8D4)));
        c.Fill(Shape.Box(0.7f, 0.5f, 0.05f, 0.19f, 0.02f), Hex(0xF4F4FA));
        c.Fill(Shape.Ellipse(0.38f, 0.42f, 0.12f, 0.035f).Rotate(-0.25f, 0.38f, 0.42f), new Vector4(1, 1, 1, 0.9f), 1, 0.02f);
        c.Fill(round.Stroke(c.Pixel * 1.2f), Hex(0x6A6A80, 0.7f));
    }

    private static void RocketRing(ArtCanvas c)
    {
        for (var i = 0; i < 3; i++)
        {
            var a0 = i * MathF.Tau / 3;
            // Each third of the circle is about 2.09 radians; the arc takes 1.3 and leaves a gap
            // of about 0.79.
            var arc = Shape.Arc(0.5f, 0.5f, 0.42f, 0.04f, a0, a0 + 1.3f);
            c.Glow(arc, new Vector4(1, 0.95f, 0.7f, 0.8f), 0.05f);
            c.Fill(arc, White, 1, 0.01f);
        }
    }

    private static void Trail(ArtCanvas c)
    {
        var h = c.Aspect;
        c.Fill(Shape.Box(0.5f, h / 2, 0.5f, h / 2), (p, _) =>
        {
            var along = Math.Clamp((p.X - 0.08f) / 0.92f, 0, 1);
            // Distance from the centre line, scaled to 0 there and 1 at the top and bottom edges
            // whatever the Aspect.
            var y = MathF.Abs(p.Y - h / 2) / (h / 2);
            var width = 1 - along * 0.7f;
            // The trail narrows and fades to the right, while Smooth softens its left end.
            // Halfway, at x = 0.54, along is 0.5, width is 0.65 and the centre line's alpha is
            // 0.25.
            var k = MathF.Exp(-(y / (0.55f * width)) * (y / (0.55f * width))) * (1 - along) * (1 - along) * Smooth(0, 0.06f, p.X);
            return Mix(new Vector4(1, 0.75f, 0.35f, k), new Vector4(1, 1, 0.9f, k), 1 - along);
        });
    }

    private static void Shine(ArtCanvas c)
    {
        c.Fill(Shape.Box(0.5f, 0.5f, 0.5f, 0.5f), (p, _) =>
        {
            var x = MathF.Abs(p.X - 0.5f) * 2;
            var y = MathF.Abs(p.Y - 0.5f) * 2;
            // The parabola reaches zero at the left and right edges, and the exponential is about
            // 0.0001 at the top and bottom, so the square fill shows no border.
            var k = MathF.Exp(-y * y * 9) * (1 - x * x);
            return new Vector4(1, 1, 1, k);
        });
    }

    private static void Flash(ArtCanvas c)
    {
        Glow(c, 0.26f, new Vector4(1, 1, 1, 0.8f));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8 + 0.2f;
            var tip = new Vector2(0.5f + MathF.Cos(a) * 0.44f, 0.5f + MathF.Sin(a) * 0.44f);
            // A thin triangle: its base corners lie 0.16 radians either side of the ray's angle at
            // radius 0.08, its tip at radius 0.44.
            var ray = Shape.Polygon(0.5f + MathF.Cos(a + 0.16f) * 0.08f, 0.5f + MathF.Sin(a + 0.16f) * 0.08f, tip.X, tip.Y,
                0.5f + MathF.Cos(a - 0.16f) * 0.08f, 0.5f + MathF.Sin(a - 0.16f) * 0.08f);
            c.Fill(ray, (p, _) => new Vector4(1, 1, 1, 0.7f * MathF.Max(0, 1 - Vector2.Distance(p, new Vector2(0.5f)) / 0.45f)), 1, 0.015f);
        }
        // Drawn last to cover the place where the ray bases meet.
        Glow(c, 0.1f, White);
    }

    private static void Arc(ArtCanvas c)
    {
        var arc = Shape.Arc(0.5f, 0.5f, 0.4f, 0.05f, -MathF.PI * 0.5f, MathF.PI * 0.5f);
        c.Fill(arc, (p, _) =>
        {
            // thickest in the middle of the arc, fading to its ends
            var a = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f);
            // Only alpha varies along the arc: 1 at angle 0, pointing right, and 0.1 at the two
            // ends, where the cosine is zero.
            return new Vector4(1, 1, 1, MathF.Cos(a) * 0.9f + 0.1f);
        }, 1, 0.03f);
    }

    private static void Smoke(ArtCanvas c)
    {
        var centre = new Vector2(0.5f);
        c.Fill(Shape.Circle(0.5f, 0.5f, 0.5f), (p, _) =>
        {
            var r = Vector2.Distance(p, centre) / 0.46f;
            var n = Fbm(p.X * 5, p.Y * 5, 23);
            // The falloff ends at radius 0.46, inside the 0.5 circle; beyond it the product turns
            // negative and the clamp makes it clear. Noise of 0.5 gives 0.9 at the centre, 0.72
            // after the final scaling.
            var k = Math.Clamp((1 - r * r) * (0.55f + 0.7f * n), 0, 1);
            return new Vector4(1, 1, 1, k * 0.8f);
        });
    }

    private static void Splinter(ArtCanvas c, int variant)
    {
        var shapes = new[]
        {
            Shape.Polygon(0.2f, 0.42f, 0.82f, 0.36f, 0.86f, 0.5f, 0.56f, 0.6f, 0.18f, 0.54f),
            Shape.Polygon(0.3f, 0.3f, 0.7f, 0.38f, 0.74f, 0.72f, 0.4f, 0.66f),
            Shape.Polygon(0.16f, 0.55f, 0.5f, 0.4f, 0.88f, 0.46f, 0.6f, 0.58f),
        };
        var s = shapes[variant];
        c.Shadow(s, 0.01f, 0.02f, 0.02f, 0.35f);
        c.Fill(s, Materials.Wood(5 + variant));
        c.Fill(s.Stroke(c.Pixel * 1.4f), Palette.WoodDark);
    }

    private static void Diamond(ArtCanvas c, int frame)
    {
        // Four frames of a turning gem: its width narrows and the facets' light moves across.
        var w = new[] { 1f, 0.72f, 0.42f, 0.72f }[frame];
        // Frames 1 and 3 share the width 0.72, so the position of the shine is what tells them
        // apart.
        var shine = new[] { 0.3f, 0.55f, 0.5f, 0.75f }[frame];
        // Squeezes x towards the middle and leaves y alone, so outline and facets narrow together:
        // at w = 0.42, 0.1 becomes 0.332 and 0.9 becomes 0.668.
        float X(float x) => 0.5f + (x - 0.5f) * w;
        var outline = Shape.Polygon(X(0.1f), 0.38f, X(0.3f), 0.18f, X(0.7f), 0.18f, X(0.9f), 0.38f, 0.5f, 0.88f);
        Glow(c, 0.36f, new Vector4(0.7f, 0.95f, 1f, 0.5f));
        c.Fill(outline, Vertical(0.18f, Hex(0xD8FBFF), 0.88f, Hex(0x2AA6E8)));
        c.Fill(Shape.Polygon(X(0.3f), 0.18f, X(0.7f), 0.18f, X(0.62f), 0.38f, X(0.38f), 0.38f), Hex(0xF2FFFF, 0.9f));
        c.Fill(Shape.Polygon(X(0.38f), 0.38f, X(0.62f), 0.38f, 0.5f, 0.88f), Hex(0x7AD8FF, 0.8f));
        // Only the left facet is tinted; the right one keeps the outline's gradient, which makes
        // the two sides differ.
        c.Fill(Shape.Polygon(X(0.1f), 0.38f, X(0.38f), 0.38f, 0.5f, 0.88f), Hex(0x49B8F0, 0.75f));
        c.Fill(Shape.Box(X(shine), 0.3f, 0.05f * w + 0.01f, 0.08f), new Vector4(1, 1, 1, 0.85f), 1, 0.02f);
        c.Fill(outline.Stroke(c.Pixel * 1.2f), Hex(0x0E5A9A, 0.9f));
        c.Fill(Shape.Star(X(0.72f), 0.24f, 0.08f, 0.02f, 4), White, 1, 0.01f);
    }
}
