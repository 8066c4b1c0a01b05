using System.Numerics;

namespace Gemfall.Desktop.Art;

/// <summary>Colour helpers and the paints the painters combine: gradients, shading by depth, noise.</summary>
internal static class Paints
{
    public static Vector4 Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    public static Vector4 Lighten(Vector4 c, float t) => Mix(c, new Vector4(1, 1, 1, c.W), t);
    public static Vector4 Darken(Vector4 c, float t) => Mix(c, new Vector4(0, 0, 0, c.W), t) with { W = c.W };
    public static Vector4 Alpha(Vector4 c, float a) => c with { W = a };

    public static Paint Solid(Vector4 c) => (_, _) => c;

    /// <summary>Linear gradient from c0 at (x0, y0) to c1 at (x1, y1).</summary>
    public static Paint Linear(float x0, float y0, Vector4 c0, float x1, float y1, Vector4 c1)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1 - x0, y1 - y0);
        var len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        return (p, _) => Mix(c0, c1, Vector2.Dot(p - a, ab) / len2);
    }

    public static Paint Vertical(float y0, Vector4 c0, float y1, Vector4 c1) => Linear(0, y0, c0, 0, y1, c1);

    /// <summary>Radial gradient from c0 at the centre to c1 at radius r.</summary>
    public static Paint Radial(float cx, float cy, float r, Vector4 c0, Vector4 c1)
    {
        var c = new Vector2(cx, cy);
        return (p, _) => Mix(c0, c1, Vector2.Distance(p, c) / r);
    }

    /// <summary>Shades a base paint by depth inside the shape: a darker rim within width w of the edge.</summary>
    public static Paint Rim(Paint inner, Vector4 rim, float w)
    {
        return (p, d) =>
        {
            var t = Math.Clamp(1 + d / w, 0, 1);
            return Mix(inner(p, d), rim, t * t);
        };
    }

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Deterministic value noise in 0..1.</summary>
    public static float Noise(float x, float y, int seed = 0)
    {
        var ix = (int)MathF.Floor(x); var iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A few octaves of value noise in 0..1.</summary>
    public static float Fbm(float x, float y, int seed = 0, int octaves = 3)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += amp * Noise(x, y, seed + i * 17);
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
