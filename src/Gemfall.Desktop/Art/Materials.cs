/*
 * Supplies surface paints and small surface details for other drawings. Wood, Steel and Gold
 * return a Paint that captures its settings now and works out a colour later, for each point p and
 * edge distance d it is called with. Bevel, Rivet and Crack fill shapes on the canvas at once,
 * layer over layer, so the order of their fills decides which shade ends on top. Y grows
 * downwards, and Bevel and Rivet are lit from the upper left.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Shared surfaces and details: wood, steel, gold, rivets, cracks, bevels.</summary>
internal static class Materials
{
    /// <summary>Wood with grain running along x; pale lightens it (weaker stages look worn).</summary>
    public static Paint Wood(int seed = 0, float pale = 0f, Vector4? tint = null, float tintAmount = 0f)
    {
        Vector4 light = Palette.WoodLight, mid = Palette.Wood, dark = Palette.WoodDark;
        if (tint is { } t)
        {
            // The tint is blended in once, before the paint is built. With tintAmount at its
            // default of 0 a given tint changes nothing.
            light = Mix(light, Lighten(t, 0.3f), tintAmount);
            mid = Mix(mid, t, tintAmount);
            dark = Mix(dark, Darken(t, 0.5f), tintAmount);
        }
        return (p, d) =>
        {
            // Sampling the noise faster in y than in x, 26 against 4, stretches it along x. Adding
            // g to the sine's phase bends the fine streaks.
            var g = Fbm(p.X * 4f, p.Y * 26f, seed);
            var streak = 0.5f + 0.5f * MathF.Sin(p.Y * 90f + g * 9f);
            var c = Mix(mid, light, 0.25f + 0.5f * g);
            c = Mix(c, dark, streak * 0.18f);
            return Lighten(c, pale);
        };
    }

    /// <summary>
    /// Shades from light at cy - r to 80% dark at cy + r, so r must not be zero.
    /// </summary>
    public static Paint Steel(float cy, float r, float pale = 0f) => (p, d) =>
    {
        var brushed = Fbm(p.X * 60f, p.Y * 3f, 7, 2);
        var c = Mix(Palette.SteelLight, Palette.SteelDark, Math.Clamp((p.Y - (cy - r)) / (2 * r), 0, 1) * 0.8f);
        c = Mix(c, Palette.White, (brushed - 0.5f) * 0.25f);
        return Lighten(c, pale);
    };

    public static Paint Gold(float y0, float y1) => (p, d) =>
    {
        var t = Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1);
        // Both branches give Palette.Gold at t = 0.45, so the gradient has no seam; y0 and y1 must
        // differ.
        var c = t < 0.45f ? Mix(Palette.GoldLight, Palette.Gold, t / 0.45f) : Mix(Palette.Gold, Palette.GoldDark, (t - 0.45f) / 0.55f);
        // Here d is 0 on the edge and negative inside: -0.01 gives a rim of 0.5, hence 30% dark
        // gold, and from -0.02 inwards the rim is gone.
        var rim = Math.Clamp(1 + d / 0.02f, 0, 1);
        return Mix(c, Palette.GoldDark, rim * 0.6f);
    };

    /// <summary>A light edge on the upper left and a dark one on the lower right, inside the shape.</summary>
    public static void Bevel(ArtCanvas cv, Shape s, float w, float strength = 0.5f)
    {
        // Taking away a copy moved down and right leaves a strip along the upper left edges; the
        // opposite move leaves the lower right.
        var up = s.Subtract(s.Translate(w, w));
        var down = s.Subtract(s.Translate(-w, -w));
        cv.Fill(up, new Vector4(1, 1, 1, strength), 1f, cv.Pixel * 1.5f);
        cv.Fill(down, new Vector4(0, 0, 0, strength * 0.8f), 1f, cv.Pixel * 1.5f);
    }

    public static void Rivet(ArtCanvas cv, float x, float y, float r)
    {
        cv.Fill(Shape.Circle(x + r * 0.2f, y + r * 0.3f, r), new Vector4(0, 0, 0, 0.35f), 1, r * 0.4f);
        cv.Fill(Shape.Circle(x, y, r), Radial(x - r * 0.35f, y - r * 0.35f, r * 1.4f, Palette.SteelLight, Palette.SteelDark));
        cv.Fill(Shape.Circle(x - r * 0.3f, y - r * 0.3f, r * 0.3f), new Vector4(1, 1, 1, 0.8f));
    }

    /// <summary>A jagged crack from a to b, with a light lip beside the dark line.</summary>
    public static void Crack(ArtCanvas cv, Vector2 a, Vector2 b, int seed, float width = 0.012f, Vector4? colour = null)
    {
        const int n = 5;
        var pts = new Vector2[n + 1];
        var dir = b - a;
        // Points a and b must differ, since normalizing a zero vector gives NaN.
        var normal = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
        for (var i = 0; i <= n; i++)
        {
            // The end points get no jitter, so the crack starts at a and finishes at b.
            var jitter = i == 0 || i == n ? 0 : (Hash(i, seed, 3) - 0.5f) * dir.Length() * 0.35f;
            pts[i] = a + dir * (i / (float)n) + normal * jitter;
        }
        var dark = colour ?? new Vector4(0.12f, 0.06f, 0.02f, 0.85f);
        for (var i = 0; i < n; i++)
        {
            // Narrows along the crack: the first segment has the full width, the fifth 0.52 of it.
            var w = width * (1 - 0.6f * i / n);
            cv.Fill(Shape.Capsule(pts[i] + new Vector2(0.006f), pts[i + 1] + new Vector2(0.006f), w * 0.8f), new Vector4(1, 1, 1, 0.25f));
            cv.Fill(Shape.Capsule(pts[i], pts[i + 1], w), dark);
        }
        // a short branch
        var m = pts[2];
        var branch = m + Vector2.Normalize(normal + Vector2.Normalize(dir)) * dir.Length() * 0.3f;
        cv.Fill(Shape.Capsule(m, branch, width * 0.5f), dark);
    }
}
