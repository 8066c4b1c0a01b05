/*
 * Stores a box as its low and high corners and combines boxes by component-wise minima and maxima;
 * the corners are not reordered, so an inverted box can occur and counts as empty.
 */
using System.Numerics;

namespace Gemfall.Desktop.Art;

/// <summary>An axis-aligned box in art units.</summary>
internal readonly record struct Bounds(float x0, float y0, float x1, float y1)
{
    public bool IsEmpty => x1 <= x0 || y1 <= y0;

    public Bounds Union(Bounds o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
    /// <summary>
    /// Boxes that don't overlap give an inverted result: x spans 0..1 and 2..3 yield x0 = 2, x1 =
    /// 1.
    /// </summary>
    public Bounds Intersect(Bounds o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
    public Bounds Inflate(float r) => new(x0 - r, y0 - r, x1 + r, y1 + r);
    public Bounds Translate(float dx, float dy) => new(x0 + dx, y0 + dy, x1 + dx, y1 + dy);

    /// <summary>
    /// With no points the corners stay at the inverted float extremes: empty, and neutral in a
    /// Union.
    /// </summary>
    public static Bounds Of(params Vector2[] pts)
    {
        float a = float.MaxValue, b = float.MaxValue, c = float.MinValue, d = float.MinValue;
        foreach (var p in pts)
        {
            a = MathF.Min(a, p.X); b = MathF.Min(b, p.Y);
            c = MathF.Max(c, p.X); d = MathF.Max(d, p.Y);
        }
        return new Bounds(a, b, c, d);
    }
}
