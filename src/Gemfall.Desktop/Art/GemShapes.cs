using System.Numerics;

namespace Gemfall.Desktop.Art;

/// <summary>
/// The silhouette of each piece colour, so colours can be told apart by shape alone:
/// 0 round, 1 square cut, 2 triangle, 3 diamond, 4 drop, 5 star.
/// </summary>
internal static class GemShapes
{
    /// <summary>A silhouette with the centre and sector layout its facets use.</summary>
    public readonly record struct Cut(Shape outline, Shape table, Vector2 centre, int facets, float facetAngle0);

    /// <summary>The cut of colour c, centred on (cx, cy), fitting a circle of radius r.</summary>
    public static Cut Of(int colour, float cx, float cy, float r)
    {
        switch (colour)
        {
            case 0:
                return new Cut(Shape.Circle(cx, cy, r * 0.9f),
                    Shape.RegularPolygon(cx, cy - r * 0.04f, r * 0.52f, 8, -MathF.PI / 2 + MathF.PI / 8).Offset(r * 0.02f),
                    new Vector2(cx, cy), 8, -MathF.PI / 2 + MathF.PI / 8);
            case 1:
            {
                var h = r * 0.84f;
                var k = r * 0.16f;
                var outline = Shape.Polygon(cx - h + k, cy - h, cx + h - k, cy - h, cx + h, cy - h + k, cx + h, cy + h - k,
                    cx + h - k, cy + h, cx - h + k, cy + h, cx - h, cy + h - k, cx - h, cy - h + k).Offset(r * 0.04f);
                var t = h * 0.52f;
                var kt = k * 0.5f;
                var table = Shape.Polygon(cx - t + kt, cy - t, cx + t - kt, cy - t, cx + t, cy - t + kt, cx + t, cy + t - kt,
                    cx + t - kt, cy + t, cx - t + kt, cy + t, cx - t, cy + t - kt, cx - t, cy - t + kt);
                return new Cut(outline, table, new Vector2(cx, cy), 4, -MathF.PI * 3 / 4);
            }
            case 2:
            {
                var c = new Vector2(cx, cy + r * 0.12f);
                var outline = Rounded(c.X, c.Y, r * 1.05f, 3, r * 0.14f);
                var table = Shape.RegularPolygon(c.X, c.Y + r * 0.02f, r * 0.46f, 3);
                return new Cut(outline, table, c, 3, -MathF.PI / 2);
            }
            case 3:
            {
                // a tall diamond: unlike a hexagon, nothing like the round cut
                var k = r * 0.08f;
                var outline = Shape.Polygon(cx, cy - r * 1.06f + k * 1.6f, cx + r * 0.8f - k * 1.6f, cy, cx, cy + r * 1.06f - k * 1.6f, cx - r * 0.8f + k * 1.6f, cy).Offset(k);
                var table = Shape.Polygon(cx, cy - r * 0.5f, cx + r * 0.36f, cy, cx, cy + r * 0.5f, cx - r * 0.36f, cy);
                return new Cut(outline, table, new Vector2(cx, cy), 4, -MathF.PI / 2);
            }
            case 4:
            {
                // A drop: the hull of a circle below and a rounded point above.
                var rr = r * 0.68f;
                var c = new Vector2(cx, cy + r * 0.3f);
                var k = r * 0.06f;
                var tip = new Vector2(cx, cy - r * 1.0f + k);
                var dist = c.Y - tip.Y;
                var beta = MathF.Acos((rr - k) / dist);
                var pts = new List<Vector2> { tip };
                const int n = 48;
                for (var i = 0; i <= n; i++)
                {
                    var a = -MathF.PI / 2 + beta + i * (MathF.Tau - 2 * beta) / n;
                    pts.Add(c + (rr - k) * new Vector2(MathF.Cos(a), MathF.Sin(a)));
                }
                var outline = Shape.Polygon(pts).Offset(k);
                var table = Shape.Circle(c.X, c.Y - rr * 0.05f, rr * 0.48f);
                return new Cut(outline, table, c, 8, -MathF.PI / 2);
            }
            default:
            {
                var c = new Vector2(cx, cy + r * 0.05f);
                return new Cut(Shape.Star(c.X, c.Y, r * 1.02f, r * 0.5f).Offset(r * 0.05f),
                    Shape.RegularPolygon(c.X, c.Y, r * 0.3f, 5), c, 10, -MathF.PI / 2);
            }
        }
    }

    /// <summary>A regular polygon of circumradius r with corners rounded by k.</summary>
    public static Shape Rounded(float cx, float cy, float r, int n, float k) =>
        Shape.RegularPolygon(cx, cy, r - k / MathF.Cos(MathF.PI / n), n).Offset(k);

    /// <summary>The silhouette alone, for emblems on specials and boxes.</summary>
    public static Shape Emblem(int colour, float cx, float cy, float r) => Of(colour, cx, cy, r).outline;
}
