using System.Numerics;

namespace Gemfall.Desktop.Art;

/// <summary>
/// A 2D shape as a signed distance (negative inside) in art units, with a bounding box so the
/// rasterizer only visits the pixels a shape can touch. Art units: x right, y down, the canvas 1 wide.
/// </summary>
internal sealed class Shape
{
    public readonly Func<Vector2, float> distance;
    public readonly Bounds bounds;

    public Shape(Func<Vector2, float> distance, Bounds bounds)
    {
        this.distance = distance;
        this.bounds = bounds;
    }

    public float this[Vector2 p] => distance(p);

    public static readonly Shape Everything = new(_ => -1f, new Bounds(-10, -10, 10, 10));

    public static Shape Circle(float cx, float cy, float r)
    {
        var c = new Vector2(cx, cy);
        return new Shape(p => Vector2.Distance(p, c) - r, new Bounds(cx - r, cy - r, cx + r, cy + r));
    }

    /// <summary>An ellipse; the distance is approximate but exact on the axes, fine for anti-aliasing.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        var c = new Vector2(cx, cy);
        return new Shape(p =>
        {
            var q = (p - c) / new Vector2(rx, ry);
            var k = q.Length();
            if (k < 1e-6f) return -MathF.Min(rx, ry);
            var grad = new Vector2(q.X / rx, q.Y / ry).Length();
            return (k - 1f) * k / MathF.Max(grad, 1e-6f);
        }, new Bounds(cx - rx, cy - ry, cx + rx, cy + ry));
    }

    /// <summary>A rectangle centred on (cx, cy) with half sizes hx, hy and rounded corners of radius r.</summary>
    public static Shape Box(float cx, float cy, float hx, float hy, float r = 0)
    {
        var c = new Vector2(cx, cy);
        var h = new Vector2(hx - r, hy - r);
        return new Shape(p =>
        {
            var d = Vector2.Abs(p - c) - h;
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
        }, new Bounds(cx - hx, cy - hy, cx + hx, cy + hy));
    }

    public static Shape Capsule(Vector2 a, Vector2 b, float r)
    {
        var ba = b - a;
        var len2 = MathF.Max(ba.LengthSquared(), 1e-9f);
        return new Shape(p =>
        {
            var pa = p - a;
            var t = Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1);
            return (pa - ba * t).Length() - r;
        }, Bounds.Of(a, b).Inflate(r));
    }

    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => Capsule(new(ax, ay), new(bx, by), r);

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        var v = points.ToArray();
        return new Shape(p => PolygonDistance(v, p), Bounds.Of(v));
    }

    public static Shape Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    private static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A regular polygon with n corners on a circle of radius r; the first corner at angle a0 (radians, 0 = right, clockwise on screen).</summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int n, float a0 = -MathF.PI / 2)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = a0 + i * MathF.Tau / n;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A star of n points, outer radius r1 and inner radius r2, first point up.</summary>
    public static Shape Star(float cx, float cy, float r1, float r2, int n = 5, float a0 = -MathF.PI / 2)
    {
        var pts = new Vector2[2 * n];
        for (var i = 0; i < 2 * n; i++)
        {
            var a = a0 + i * MathF.PI / n;
            var r = i % 2 == 0 ? r1 : r2;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A closed curve sampled into a polygon; f maps t in 0..1 to a point.</summary>
    public static Shape Curve(Func<float, Vector2> f, int samples = 64)
    {
        var pts = new Vector2[samples];
        for (var i = 0; i < samples; i++) pts[i] = f(i / (float)samples);
        return Polygon(pts);
    }

    /// <summary>A ring (annulus) of centre radius r and half thickness w.</summary>
    public static Shape Ring(float cx, float cy, float r, float w)
    {
        var c = new Vector2(cx, cy);
        return new Shape(p => MathF.Abs(Vector2.Distance(p, c) - r) - w, new Bounds(cx - r - w, cy - r - w, cx + r + w, cy + r + w));
    }

    /// <summary>An arc of a ring from angle a0 to a1 (radians, clockwise on screen from +x), with round ends.</summary>
    public static Shape Arc(float cx, float cy, float r, float w, float a0, float a1)
    {
        var c = new Vector2(cx, cy);
        var mid = (a0 + a1) / 2;
        var half = MathF.Abs(a1 - a0) / 2;
        var ea = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var eb = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return new Shape(p =>
        {
            var q = p - c;
            var ang = MathF.Atan2(q.Y, q.X);
            var da = MathF.Abs(WrapAngle(ang - mid));
            if (da <= half) return MathF.Abs(q.Length() - r) - w;
            return MathF.Min(Vector2.Distance(p, ea), Vector2.Distance(p, eb)) - w;
        }, new Bounds(cx - r - w, cy - r - w, cx + r + w, cy + r + w));
    }

    public static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    public Shape Union(Shape o)
    {
        var a = distance; var b = o.distance;
        return new Shape(p => MathF.Min(a(p), b(p)), bounds.Union(o.bounds));
    }

    /// <summary>A union that blends the two shapes over a width k, for organic joins.</summary>
    public Shape SmoothUnion(Shape o, float k)
    {
        var a = distance; var b = o.distance;
        return new Shape(p =>
        {
            float d1 = a(p), d2 = b(p);
            var h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0, 1);
            return d2 + (d1 - d2) * h - k * h * (1 - h);
        }, bounds.Union(o.bounds).Inflate(k));
    }

    public Shape Intersect(Shape o)
    {
        var a = distance; var b = o.distance;
        return new Shape(p => MathF.Max(a(p), b(p)), bounds.Intersect(o.bounds));
    }

    public Shape Subtract(Shape o)
    {
        var a = distance; var b = o.distance;
        return new Shape(p => MathF.Max(a(p), -b(p)), bounds);
    }

    /// <summary>Grows (positive) or shrinks the shape; growing also rounds its corners.</summary>
    public Shape Offset(float r)
    {
        var a = distance;
        return new Shape(p => a(p) - r, bounds.Inflate(MathF.Max(r, 0)));
    }

    /// <summary>The outline band of half width w.</summary>
    public Shape Stroke(float w)
    {
        var a = distance;
        return new Shape(p => MathF.Abs(a(p)) - w, bounds.Inflate(w));
    }

    public Shape Translate(float dx, float dy)
    {
        var a = distance;
        var d = new Vector2(dx, dy);
        return new Shape(p => a(p - d), bounds.Translate(dx, dy));
    }

    /// <summary>Rotates around (cx, cy) by an angle in radians (clockwise on screen).</summary>
    public Shape Rotate(float angle, float cx, float cy)
    {
        var a = distance;
        var c = new Vector2(cx, cy);
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        var b = bounds;
        var corners = new[] { new Vector2(b.x0, b.y0), new Vector2(b.x1, b.y0), new Vector2(b.x0, b.y1), new Vector2(b.x1, b.y1) };
        for (var i = 0; i < 4; i++)
        {
            var q = corners[i] - c;
            corners[i] = c + new Vector2(q.X * cs - q.Y * sn, q.X * sn + q.Y * cs);
        }
        return new Shape(p =>
        {
            var q = p - c;
            return a(c + new Vector2(q.X * cs + q.Y * sn, -q.X * sn + q.Y * cs));
        }, Bounds.Of(corners));
    }

    /// <summary>Scales around (cx, cy).</summary>
    public Shape Scale(float s, float cx, float cy)
    {
        var a = distance;
        var c = new Vector2(cx, cy);
        var b = bounds;
        return new Shape(p => a(c + (p - c) / s) * s,
            new Bounds(cx + (b.x0 - cx) * s, cy + (b.y0 - cy) * s, cx + (b.x1 - cx) * s, cy + (b.y1 - cy) * s));
    }

    /// <summary>Mirrors the left half onto the right around x = cx (for symmetric art).</summary>
    public Shape MirrorX(float cx)
    {
        var a = distance;
        var b = bounds;
        var w = MathF.Max(cx - b.x0, b.x1 - cx);
        return new Shape(p => a(new Vector2(cx - MathF.Abs(p.X - cx), p.Y)), new Bounds(cx - w, b.y0, cx + w, b.y1));
    }
}
