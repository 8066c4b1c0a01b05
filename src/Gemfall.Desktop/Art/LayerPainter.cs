/*
 * Paints what lies over or under a piece in one cell. Covers such as ice, water and jelly are
 * filled with partial alpha so the piece below shows through, while stone and grass are laid down
 * as solid ground. Many fills work out their colour per point from the position p and the signed
 * distance d, which is negative inside the shape and 0 on its edge. Where there is a stage, 0 is
 * the most worn state. The noise and scatter use fixed seeds, and nothing is kept between calls.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Covers drawn over pieces (see-through) and grounds drawn under them.</summary>
internal static class LayerPainter
{
    /// <summary>Chains across the cell: one diagonal at stage 0, crossed chains with a padlock at stage 1.</summary>
    public static void Chain(ArtCanvas cv, int stage)
    {
        // This diagonal belongs to every stage. The second one and the padlock follow, so the lock
        // ends up on top of the crossing.
        ChainLine(cv, new Vector2(0.06f, 0.06f), new Vector2(0.94f, 0.94f), 7);
        if (stage >= 1)
        {
            ChainLine(cv, new Vector2(0.94f, 0.06f), new Vector2(0.06f, 0.94f), 7);
            Padlock(cv, 0.5f, 0.52f, 0.15f);
        }
    }

    /// <summary>
    /// Lays links evenly from a to b. The points must differ, because the direction is normalised,
    /// and links must be above 0. Corner to corner here is about 1.245 long, so 7 links have a step
    /// of 0.178; each link is 1.44 steps long and so overlaps its neighbours.
    /// </summary>
    private static void ChainLine(ArtCanvas cv, Vector2 a, Vector2 b, int links)
    {
        var dir = Vector2.Normalize(b - a);
        var angle = MathF.Atan2(dir.Y, dir.X);
        var len = Vector2.Distance(a, b);
        var step = len / links;
        for (var i = 0; i < links; i++)
        {
            var c = a + dir * (step * (i + 0.5f));
            // Odd links are seen edge-on: thinner and without a hole. With 7 links both ends of
            // the chain are open ones.
            var flat = i % 2 == 1;
            var outer = flat
                ? Shape.Box(c.X, c.Y, step * 0.72f, 0.03f, 0.03f)
                : Shape.Box(c.X, c.Y, step * 0.72f, 0.07f, 0.07f);
            // The link is built lying flat and then turned about its own centre; the hole needs
            // the same turn, or it would no longer follow the link.
            outer = outer.Rotate(angle, c.X, c.Y);
            var link = flat ? outer : outer.Subtract(Shape.Box(c.X, c.Y, step * 0.42f, 0.028f, 0.028f).Rotate(angle, c.X, c.Y));
            cv.Shadow(link, 0.01f, 0.02f, 0.02f, 0.45f);
            // The gradient keeps its direction on the canvas instead of turning with the link, so
            // both diagonals are lit from the upper left.
            cv.Fill(link, Linear(c.X - 0.05f, c.Y - 0.07f, Palette.SteelLight, c.X + 0.05f, c.Y + 0.07f, Palette.SteelDark));
            cv.Fill(link.Stroke(cv.Pixel * 0.9f), Hex(0x2A303C));
        }
    }

    /// <summary>
    /// All parts scale with r. The body sits lower than (cx, cy), from cy - 0.25 r to cy + 0.95 r,
    /// which are the ends of its gold gradient.
    /// </summary>
    public static void Padlock(ArtCanvas cv, float cx, float cy, float r)
    {
        // With y running down, the angles from pi to two pi trace the upper half of the ring.
        var shackle = Shape.Arc(cx, cy - r * 0.35f, r * 0.55f, r * 0.14f, MathF.PI, MathF.Tau);
        // The legs reach down to cy, inside the body, so the body painted afterwards hides their
        // ends.
        var legs = Shape.Capsule(cx - r * 0.55f, cy - r * 0.35f, cx - r * 0.55f, cy, r * 0.14f)
            .Union(Shape.Capsule(cx + r * 0.55f, cy - r * 0.35f, cx + r * 0.55f, cy, r * 0.14f));
        var body = Shape.Box(cx, cy + r * 0.35f, r * 0.85f, r * 0.6f, r * 0.2f);
        cv.Shadow(body.Union(shackle), 0, r * 0.12f, r * 0.2f, 0.45f);
        cv.Fill(shackle.Union(legs), Materials.Steel(cy - r, r * 0.6f));
        cv.Fill(body, Materials.Gold(cy - r * 0.25f, cy + r * 0.95f));
        Materials.Bevel(cv, body, r * 0.1f, 0.4f);
        var hole = Shape.Circle(cx, cy + r * 0.25f, r * 0.16f).Union(Shape.Box(cx, cy + r * 0.5f, r * 0.06f, r * 0.22f));
        cv.Fill(hole, Hex(0x3A2308));
    }

    /// <summary>A glassy block of ice: thicker and frostier at higher stages, cracked at the lowest.</summary>
    public static void Ice(ArtCanvas cv, int stage)
    {
        var block = Shape.Box(0.5f, 0.5f, 0.47f, 0.47f, 0.1f);
        // Base opacity per stage; anything above 1 counts as the thickest ice.
        var alpha = stage switch { 0 => 0.3f, 1 => 0.45f, _ => 0.62f };
        cv.Fill(block, (p, d) =>
        {
            var frost = Fbm(p.X * 7f, p.Y * 7f, 21 + stage);
            var c = Mix(Hex(0xBFEBFF), Hex(0x6FB8F0), p.Y * 0.8f + frost * 0.3f);
            // Turns distance into a rim: 1 on the edge, 0.5 at 0.045 inside, 0 from 0.09 inwards.
            // The frost term is multiplied by stage, so it adds no opacity at stage 0; at stage 2
            // a frost of 0.5 away from the rim gives 0.62 + 0.12 = 0.74.
            var edge = Math.Clamp(1 + d / 0.09f, 0, 1);
            return Alpha(Mix(c, Hex(0xF4FCFF), edge * 0.7f), alpha + frost * 0.12f * stage + edge * 0.25f);
        });
        // glassy streaks
        var streak = Shape.Box(0.38f, 0.35f, 0.05f, 0.5f).Rotate(0.6f, 0.38f, 0.35f).Intersect(block);
        // The streak is longer than the block once turned; the intersection cuts it off at the
        // edges.
        cv.Fill(streak, new Vector4(1, 1, 1, 0.35f), 1, 0.02f);
        cv.Fill(Shape.Box(0.56f, 0.45f, 0.018f, 0.5f).Rotate(0.6f, 0.56f, 0.45f).Intersect(block), new Vector4(1, 1, 1, 0.25f), 1, 0.01f);
        Materials.Bevel(cv, block, 0.025f, 0.45f);
        cv.Fill(block.Stroke(cv.Pixel * 1.2f), Hex(0xE8F8FF, 0.9f));
        if (stage >= 2)
        {
            for (var i = 0; i < 4; i++)
            {
                // The column comes from i % 2 and the row from i < 2, giving one frost star in
                // each corner.
                var x = i % 2 == 0 ? 0.16f : 0.84f;
                var y = i < 2 ? 0.16f : 0.84f;
                cv.Fill(Shape.Star(x, y, 0.07f, 0.015f, 6), new Vector4(1, 1, 1, 0.75f));
            }
        }
        var crack = new Vector4(0.95f, 1, 1, 0.9f);
        // One crack at stage 1, three at stage 0, none above. They come after the bevel and
        // outline so that nothing covers them.
        if (stage <= 1) Materials.Crack(cv, new Vector2(0.08f, 0.3f), new Vector2(0.55f, 0.62f), 5, 0.008f, crack);
        if (stage == 0)
        {
            Materials.Crack(cv, new Vector2(0.92f, 0.18f), new Vector2(0.5f, 0.55f), 9, 0.008f, crack);
            Materials.Crack(cv, new Vector2(0.7f, 0.94f), new Vector2(0.52f, 0.58f), 13, 0.007f, crack);
        }
    }

    /// <summary>A film of water with ripples and drops.</summary>
    public static void Water(ArtCanvas cv)
    {
        var pool = Shape.Box(0.5f, 0.5f, 0.47f, 0.47f, 0.16f);
        cv.Fill(pool, (p, d) =>
        {
            // Slanted bands along 1.3 x + y, bent by noise so they don't run straight; the sine is
            // moved from -1..1 to 0..1 for the mix.
            var wave = 0.5f + 0.5f * MathF.Sin((p.X * 1.3f + p.Y) * 26f + Fbm(p.X * 5, p.Y * 5, 3) * 6f);
            var c = Mix(Hex(0x39A9F5), Hex(0x9FDCFF), wave * 0.5f);
            var edge = Math.Clamp(1 + d / 0.07f, 0, 1);
            return Alpha(Mix(c, Hex(0xDDF5FF), edge * 0.6f), 0.34f + edge * 0.3f);
        });
        cv.Fill(pool.Stroke(cv.Pixel * 1.2f), Hex(0xE6F7FF, 0.9f));
        Drop(cv, 0.18f, 0.2f, 0.06f);
        Drop(cv, 0.84f, 0.74f, 0.07f);
        Drop(cv, 0.8f, 0.16f, 0.04f);
        Drop(cv, 0.2f, 0.82f, 0.045f);
    }

    /// <summary>
    /// Scales with r throughout. The dark copy 0.2 r lower goes first and serves as the drop's
    /// shadow.
    /// </summary>
    private static void Drop(ArtCanvas cv, float x, float y, float r)
    {
        var drop = GemShapes.Emblem(4, x, y, r);
        cv.Fill(drop.Translate(0, r * 0.2f), new Vector4(0, 0.1f, 0.3f, 0.25f), 1, r * 0.3f);
        cv.Fill(drop, Vertical(y - r, Hex(0xE8F8FF, 0.9f), y + r, Hex(0x58B8FF, 0.85f)));
        cv.Fill(Shape.Circle(x - r * 0.25f, y + r * 0.05f, r * 0.2f), new Vector4(1, 1, 1, 0.9f));
    }

    /// <summary>Pink, wobbly and see-through.</summary>
    public static void Jelly(ArtCanvas cv)
    {
        var jelly = Shape.Curve(t =>
        {
            var a = t * MathF.Tau;
            var r = 0.47f + 0.012f * MathF.Sin(a * 6);
            // The power of 0.35 pushes the circle out towards a rounded square: at 45 degrees
            // 0.707 becomes 0.886, so the corner moves outwards. It is taken of the absolute value
            // and the sign put back, since a negative base would give NaN.
            var sq = MathF.Pow(MathF.Abs(MathF.Cos(a)), 0.35f) * MathF.Sign(MathF.Cos(a));
            var sy = MathF.Pow(MathF.Abs(MathF.Sin(a)), 0.35f) * MathF.Sign(MathF.Sin(a));
            return new Vector2(0.5f + sq * r, 0.5f + sy * r);
        }, 64);
        // A pale, thin veil inside and the colour at the rim: a piece under jelly keeps its own hue.
        cv.Fill(jelly, (p, d) =>
        {
            var edge = Math.Clamp(1 + d / 0.12f, 0, 1);
            // Squaring keeps the colour close to the edge: at 0.06 inside, edge is 0.5 but rim
            // only 0.25, so alpha is about 0.32 against 0.78 on the edge itself.
            var rim = edge * edge;
            var c = Mix(Hex(0xFFE6F4), Hex(0xE0389A), rim);
            return Alpha(c, 0.16f + rim * 0.62f);
        });
        cv.Fill(Shape.Ellipse(0.36f, 0.2f, 0.22f, 0.07f).Rotate(-0.3f, 0.36f, 0.2f).Intersect(jelly), new Vector4(1, 1, 1, 0.6f), 1, 0.02f);
        cv.Fill(Shape.Circle(0.78f, 0.78f, 0.04f), new Vector4(1, 0.9f, 0.96f, 0.55f));
        cv.Fill(Shape.Circle(0.7f, 0.86f, 0.025f), new Vector4(1, 0.9f, 0.96f, 0.5f));
        cv.Fill(Shape.Circle(0.2f, 0.7f, 0.02f), new Vector4(1, 0.9f, 0.96f, 0.45f));
        cv.Fill(jelly.Stroke(cv.Pixel), Hex(0x9A0E5E, 0.8f));
    }

    /// <summary>Stone slabs under the pieces: four solid flags at stage 1, worn and cracked at stage 0.</summary>
    public static void Stone(ArtCanvas cv, int stage)
    {
        // Only stage 0 is bleached, chipped and cracked; the same amount lightens the base and the
        // slabs.
        var pale = stage == 0 ? 0.18f : 0f;
        var base_ = Shape.Box(0.5f, 0.5f, 0.49f, 0.49f, 0.1f);
        cv.Fill(base_, Lighten(Hex(0x3E4350), pale));
        for (var i = 0; i < 4; i++)
        {
            var cx = i % 2 == 0 ? 0.27f : 0.73f;
            var cy = i < 2 ? 0.27f : 0.73f;
            // The slabs span 0.065 to 0.475 and 0.525 to 0.935, so the dark base shows between
            // them as joints 0.05 wide.
            var slab = Shape.Box(cx, cy, 0.205f, 0.205f, 0.05f);
            // Slab 3 is the lower right one; the triangle breaks off its outer corner.
            if (stage == 0 && i == 3) slab = slab.Subtract(Shape.Polygon(0.72f, 0.95f, 0.95f, 0.7f, 0.95f, 0.95f));
            // A different seed for each slab and stage, so that no two slabs carry one continuous
            // pattern.
            var seed = i * 13 + stage;
            cv.Fill(slab, (p, d) =>
            {
                var n = Fbm(p.X * 9f, p.Y * 9f, seed);
                var c = Mix(Hex(0x9AA0AE), Hex(0x6A7080), n);
                return Lighten(c, pale);
            });
            Materials.Bevel(cv, slab, 0.02f, 0.4f);
        }
        if (stage == 0)
        {
            Materials.Crack(cv, new Vector2(0.1f, 0.18f), new Vector2(0.42f, 0.4f), 3, 0.01f);
            Materials.Crack(cv, new Vector2(0.9f, 0.35f), new Vector2(0.6f, 0.14f), 8, 0.009f);
            Materials.Crack(cv, new Vector2(0.15f, 0.9f), new Vector2(0.4f, 0.62f), 15, 0.009f);
        }
    }

    /// <summary>A square of turf with tufts of grass.</summary>
    public static void Grass(ArtCanvas cv)
    {
        var turf = Shape.Box(0.5f, 0.5f, 0.49f, 0.49f, 0.12f);
        cv.Fill(turf, (p, d) =>
        {
            var n = Fbm(p.X * 10f, p.Y * 10f, 31);
            // The p.Y term darkens the turf towards the bottom, on top of the noise.
            var c = Mix(Hex(0x7FD14A), Hex(0x3E9A2E), n * 0.8f + p.Y * 0.3f);
            var edge = Math.Clamp(1 + d / 0.06f, 0, 1);
            return Mix(c, Hex(0x2C7A22), edge * 0.6f);
        });
        for (var i = 0; i < 22; i++)
        {
            var x = 0.08f + Hash(i, 1, 41) * 0.84f;
            var y = 0.1f + Hash(i, 2, 41) * 0.82f;
            for (var k = -1; k <= 1; k++)
            {
                // k + 5 gives the hash indices 4 to 6, apart from the 1 and 2 used for the
                // position. A blade is 0.06 to 0.09 long, hence the gradient from y - 0.09.
                var blade = Shape.Capsule(x + k * 0.018f, y, x + k * 0.035f, y - 0.06f - Hash(i, k + 5, 41) * 0.03f, 0.008f);
                cv.Fill(blade, Vertical(y - 0.09f, Hex(0xC4F27A), y, Hex(0x4CA83A)));
            }
        }
        cv.Fill(Shape.Circle(0.78f, 0.24f, 0.03f), Hex(0xFFFFFF));
        cv.Fill(Shape.Circle(0.78f, 0.24f, 0.012f), Hex(0xFFD21F));
        cv.Fill(Shape.Circle(0.24f, 0.74f, 0.025f), Hex(0xFFB8E0));
        cv.Fill(turf.Stroke(cv.Pixel), Hex(0x2C6A1E, 0.8f));
    }
}
