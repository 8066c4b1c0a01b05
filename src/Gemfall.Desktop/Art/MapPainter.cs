/*
 * Draws the level map and the small pictures that go with it. Block does the main work in a fixed
 * order: it samples the road, builds a signed distance to the coast (negative on land), writes
 * every pixel of sea and land from it, and only then adds road dots, trees, rocks and the landmark
 * on top. To make neighbouring blocks meet, it also takes in the spots and islands of the blocks
 * below and above, and feeds noise and themes with a height measured over the whole map. The spot,
 * star, avatar, button and icon methods stand alone and share only the painting helpers.
 */
using System.Numerics;
using Gemfall.Meta;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>
/// Art of the level selectors: the four map blocks (a sea with a winding island road through the level
/// spots, trees and a landmark per block), the spots, their stars, the avatar, the grid's level buttons
/// and the toggle's icons. The blocks are drawn in the map's own coordinates, one block above the other,
/// so the road, the coast and the water run on unbroken from each block into the next.
/// </summary>
internal static class MapPainter
{
    /// <summary>
    /// Size of one block in layout pixels. Dividing by W makes the canvas width 1, so H / W is the
    /// height of a block in art units.
    /// </summary>
    private const float W = MapLayouts.ArtWidth, H = MapLayouts.ArtHeight;
    // Noise is periodic over the four blocks, so block 3 joins block 0 without a seam.
    private const int CellsPerBlock = 6;

    /// <summary>
    /// The land and tree colours of one block; ThemeAt also makes blended ones near the seams.
    /// </summary>
    private readonly record struct Theme(Vector4 grassLight, Vector4 grassDark, Vector4 sand, Vector4 foliage, Vector4 foliageDark);

    /// <summary>
    /// Indexed by layout number, in step with landmarks, islets and the cases in Tree and Landmark.
    /// Reordering one means reordering all of them.
    /// </summary>
    private static readonly Theme[] themes =
    {
        new(Hex(0x9BE264), Hex(0x4FAE3C), Hex(0xF2DC96), Hex(0x3E9E3A), Hex(0x1E6A2A)),
        new(Hex(0x8FDC7A), Hex(0x3FAA5A), Hex(0xFBE6A8), Hex(0x2EA05A), Hex(0x13683A)),
        new(Hex(0xC8D86A), Hex(0x8AA43A), Hex(0xF0D094), Hex(0xF2782A), Hex(0xA8321A)),
        new(Hex(0xF6FAFF), Hex(0xA6BCE4), Hex(0xDCE6F6), Hex(0x2E7A6A), Hex(0x123E3C)),
    };

    /// <summary>A spot position in the art's units of block <paramref name="k"/>, shifted by whole blocks.</summary>
    private static Vector2 SpotArt(int layout, int j, int shiftBlocks)
    {
        // Wraps any block number into 0 to 3, so -1 becomes 3.
        var p = MapLayouts.Spot(((layout % 4) + 4) % 4, j);
        // Layout y runs up and canvas y runs down, hence H - p.Y. A shift of 1 moves the point one
        // block height up, -1 one down; the caller passes the neighbour's number and the matching
        // shift together.
        return new Vector2(p.X / W, (H - p.Y) / W - shiftBlocks * (H / W));
    }

    /// <summary>The road's control points around block k: two spots of the block below, its own, two of the block above.</summary>
    private static List<Vector2> Road(int k)
    {
        // Three spots are taken from each neighbour, giving n + 6 points, which needs at least
        // three spots per layout. Sample uses the outermost point at each end only for direction,
        // so the curve itself reaches two spots into each neighbour.
        var n = MapLayouts.SpotsPerLayout;
        var pts = new List<Vector2>();
        for (var j = n - 3; j < n; j++) pts.Add(SpotArt(k - 1, j, -1));
        for (var j = 0; j < n; j++) pts.Add(SpotArt(k, j, 0));
        for (var j = 0; j < 3; j++) pts.Add(SpotArt(k + 1, j, 1));
        return pts;
    }

    /// <summary>The road sampled along a Catmull-Rom curve through its points.</summary>
    private static List<Vector2> Sample(List<Vector2> pts, int perSegment)
    {
        // Needs at least four points to yield a curve. The result has (Count - 3) * perSegment + 1
        // points, running from the second point to the last but one.
        var list = new List<Vector2>();
        for (var i = 1; i < pts.Count - 2; i++)
        {
            Vector2 p0 = pts[i - 1], p1 = pts[i], p2 = pts[i + 1], p3 = pts[i + 2];
            for (var s = 0; s < perSegment; s++)
            {
                var t = s / (float)perSegment;
                var t2 = t * t; var t3 = t2 * t;
                // At t = 0 this gives exactly p1, so every perSegment-th sample is a control
                // point. Block relies on that to walk the road from spot to spot.
                list.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        // t stops short of 1, so the end of the last stretch has to be added by hand.
        list.Add(pts[^2]);
        return list;
    }

    /// <summary>Places of the landmark and the extra islands of each layout, in artwork pixels (y up).</summary>
    private static readonly Vector2[] landmarks = { new(418, 610), new(120, 760), new(400, 790), new(420, 430) };
    /// <summary>
    /// One row per layout. Block draws the neighbours' islands too, so one that crosses a seam
    /// appears in both pictures.
    /// </summary>
    private static readonly Vector2[][] islets =
    {
        new Vector2[] { new(80, 300), new(460, 120) },
        new Vector2[] { new(440, 300), new(60, 560) },
        new Vector2[] { new(440, 220), new(70, 440) },
        new Vector2[] { new(70, 200), new(450, 640) },
    };

    /// <summary>
    /// The same conversion as SpotArt, for a point given directly.
    /// </summary>
    private static Vector2 Art(Vector2 px, int shift = 0) => new(px.X / W, (H - px.Y) / W - shift * (H / W));

    /// <summary>
    /// Paints one whole block over everything on the canvas. The canvas should have an aspect of H
    /// / W, since then its top and bottom edges fall exactly on the seams.
    /// </summary>
    public static void Block(ArtCanvas cv, int k)
    {
        var aspect = cv.Aspect;
        // The 14 must equal perSegment further down, which splits the samples back into stretches
        // between spots.
        var road = Sample(Road(k), 14);
        var spots = new List<Vector2>();
        for (var j = 0; j < MapLayouts.SpotsPerLayout; j++) spots.Add(SpotArt(k, j, 0));
        // Land of this block and its neighbours' that reaches into it.
        var blobs = new List<(Vector2 c, float r)>();
        // Block -1, 0 and 1 relative to k, each moved by its own shift, so land from next door
        // continues over the seam.
        for (var s = -1; s <= 1; s++)
        {
            var layout = ((k + s) % 4 + 4) % 4;
            blobs.Add((Art(landmarks[layout], s), 0.15f));
            foreach (var p in islets[layout]) blobs.Add((Art(p, s), 0.085f));
        }

        // Signed distance to the coast: negative on land, positive at sea. The land is everything
        // within 0.16 of the road joined with the round islands, and taking the minimum is what
        // joins them.
        float Land(Vector2 p)
        {
            var d = float.MaxValue;
            for (var i = 0; i < road.Count - 1; i++) d = MathF.Min(d, SegmentDistance(p, road[i], road[i + 1]));
            d -= 0.16f;
            foreach (var (c, r) in blobs) d = MathF.Min(d, Vector2.Distance(p, c) - r);
            // A ragged coast, the same in every block at the same place of the whole map.
            var g = GlobalY(k, p.Y);
            // Moves the coast by up to about 0.045 either way. Twelve noise cells per block make
            // 48 over four blocks, which is the period passed, so the pattern closes on itself.
            d += (PeriodicFbm(p.X * CellsPerBlock * 2, g * CellsPerBlock * 2, 4 * CellsPerBlock * 2) - 0.5f) * 0.09f;
            return d;
        }

        // The land's distance on a half-resolution grid, read back bilinearly: the pixel loop needs it many times.
        var gw = cv.width / 2 + 2; var gh = cv.height / 2 + 2;
        // One sample for every second pixel, with two extra columns and rows so that interpolation
        // finds a right and a lower neighbour at the edges.
        var grid = new float[gw * gh];
        // Rows can run in parallel because each writes only its own part of the grid, and the road
        // and island lists are no longer changed.
        Parallel.For(0, gh, y =>
        {
            for (var x = 0; x < gw; x++) grid[y * gw + x] = Land(new Vector2(x * 2f / cv.unit, y * 2f / cv.unit));
        });
        float LandAt(Vector2 p)
        {
            // Clamping just below the last index keeps x0 + 1 and y0 + 1 inside the grid: with gw
            // = 258, x0 is at most 256. Points off the canvas get the value at its edge.
            var fx = Math.Clamp(p.X * cv.unit / 2, 0, gw - 1.001f); var fy = Math.Clamp(p.Y * cv.unit / 2, 0, gh - 1.001f);
            int x0 = (int)fx, y0 = (int)fy; float tx = fx - x0, ty = fy - y0;
            var a = grid[y0 * gw + x0]; var b = grid[y0 * gw + x0 + 1]; var c = grid[(y0 + 1) * gw + x0]; var e = grid[(y0 + 1) * gw + x0 + 1];
            // Bilinear mix of the four corners; with tx = ty = 1 the terms cancel down to e.
            return a + (b - a) * tx + (c - a) * ty + (a - b - c + e) * tx * ty;
        }

        // Sea, shallows, foam, beach and grass, pixel by pixel.
        var px = 1f / cv.unit;
        // Sets every pixel outright with alpha 1, so it has to come before anything painted with
        // Fill. Each row touches only its own pixels.
        Parallel.For(0, cv.height, y =>
        {
            for (var x = 0; x < cv.width; x++)
            {
                // Half a pixel is added to sample at the pixel's centre.
                var p = new Vector2((x + 0.5f) / cv.unit, (y + 0.5f) / cv.unit);
                var d = LandAt(p);
                var g = GlobalY(k, p.Y);
                var theme = ThemeAt(g);
                Vector4 c;
                // Every scale up the map is a whole number of cells per block, so the pattern wraps after four blocks.
                var wave = PeriodicFbm(p.X * 14, g * 17, 4 * 17);
                // The period must be four times the factor on g, here 3 and 12, below 9 and 36 or
                // 30 and 120. Any other pair would show a break where block 3 meets block 0.
                var sea = Mix(Hex(0x2F86D6), Hex(0x1B5FB0), PeriodicFbm(p.X * 3, g * 3, 12));
                // Rises up to 0.7 and falls again by 0.78, so only a narrow band of noise values
                // shows as a ripple.
                var ripple = Smooth(0.62f, 0.7f, wave) * (1 - Smooth(0.7f, 0.78f, wave));
                sea = Mix(sea, Hex(0x8ED8FF), ripple * 0.18f);
                // Full at the coast and gone 0.07 out to sea.
                var shallow = 1 - Smooth(0, 0.07f, d);
                c = Mix(sea, Hex(0x6FD6F0), shallow * 0.85f);
                // a foam line off the coast
                var foam = Smooth(0.012f, 0.004f, MathF.Abs(d - 0.018f - 0.006f * MathF.Sin(g * MathF.Tau * 6 + p.X * 30)));
                // The line lies about 0.018 off the coast and sways by 0.006. The sine makes six
                // whole waves per block, so it continues across a seam.
                c = Mix(c, Palette.White, foam * 0.7f);
                // Lets in a pixel's width beyond the coast, so the half-covered pixels of the
                // smoothed edge are included.
                if (d < px)
                {
                    var grassT = PeriodicFbm(p.X * 9, g * 9, 36);
                    var grass = Mix(theme.grassLight, theme.grassDark, 0.25f + 0.6f * grassT);
                    grass = Mix(grass, Lighten(theme.grassLight, 0.2f), Smooth(0.55f, 0.8f, PeriodicFbm(p.X * 30, g * 30, 120)) * 0.25f);
                    // sand along the shore, the grass's edge a little darker
                    var beach = Smooth(-0.03f, -0.012f, d);
                    var land = Mix(grass, theme.sand, beach);
                    // The product of the two steps leaves a thin dark band just inland of the
                    // sand, between about 0.04 and 0.024 from the water.
                    land = Mix(land, Darken(theme.grassDark, 0.25f), Smooth(-0.04f, -0.03f, d) * (1 - Smooth(-0.03f, -0.024f, d)) * 0.35f);
                    // Coverage for a smooth coast: half on the line itself, full from half a pixel
                    // inland, none from half a pixel out.
                    var cov = Math.Clamp(0.5f - d / px, 0, 1);
                    c = Mix(c, land, cov);
                }
                cv.pixels[y * cv.width + x] = new Vector4(c.X, c.Y, c.Z, 1);
            }
        });

        // The road: a dotted trail between the spots, spaced evenly within each stretch from spot to spot,
        // so the blocks on both sides of a seam put the same dots in the same places.
        const int perSegment = 14;
        // Each pass handles the stretch from one spot to the next; neighbouring stretches share
        // their end sample.
        for (var from = 0; from + perSegment < road.Count; from += perSegment)
        {
            var length = 0f;
            for (var i = from; i < from + perSegment; i++) length += Vector2.Distance(road[i], road[i + 1]);
            // Rounds to a whole number of dots, at least one. A stretch of 0.2 gives 4.4, so 4
            // dots spaced 0.05, the first at 0.025 and the last at 0.175, half a space from each
            // spot.
            var dots = Math.Max(1, (int)MathF.Round(length / 0.045f));
            var spacing = length / dots;
            var travelled = 0f;
            var next = spacing * 0.5f;
            for (var i = from; i < from + perSegment; i++)
            {
                var a = road[i]; var b = road[i + 1];
                var len = Vector2.Distance(a, b);
                // next and travelled are both lengths from the start of the stretch. A piece may
                // hold several dots or none, and the remainder carries over to the next piece.
                while (next <= travelled + len)
                {
                    // The floor on len avoids dividing by zero when two samples coincide.
                    var q = a + (b - a) * ((next - travelled) / MathF.Max(len, 1e-6f));
                    // Must advance before the two skips below, or a skipped dot would keep the
                    // loop from ending.
                    next += spacing;
                    // The margin keeps dots that only partly reach onto the canvas, so a dot on a
                    // seam is drawn from both sides.
                    if (q.Y < -0.04f || q.Y > aspect + 0.04f) continue;
                    if (NearSpot(q, spots, k)) continue;
                    var dot = Shape.Ellipse(q.X, q.Y, 0.017f, 0.013f);
                    cv.Fill(dot.Translate(0, 0.006f), new Vector4(0.1f, 0.06f, 0.02f, 0.35f));
                    cv.Fill(dot, Vertical(q.Y - 0.013f, Hex(0xFFF6DA), q.Y + 0.013f, Hex(0xE8C488)));
                    cv.Fill(dot.Stroke(cv.Pixel * 0.8f), Hex(0x8A5A2A, 0.8f));
                }
                travelled += len;
            }
        }

        // Trees and rocks on open land, away from the road, the spots and the block's edges.
        var placed = new List<Vector2>();
        // Tries one place in each cell of an 18 by 40 grid, so plants are spread out yet
        // irregular, and the same for the same k.
        for (var gy = 0; gy < 40; gy++)
        for (var gx = 0; gx < 18; gx++)
        {
            // This one value decides twice: above 0.7 the cell stays empty, below 0.08 it gets a
            // rock, and in between a tree.
            var h = Hash(gx, gy + 100 * k, 11);
            if (h > 0.7f) continue;
            // The hash moves the point between 0.15 and 0.85 of its cell, so it never sits on the
            // cell's border.
            var p = new Vector2((gx + 0.15f + 0.7f * Hash(gx, gy, 3 + k)) / 18f, (gy + 0.15f + 0.7f * Hash(gx, gy, 7 + k)) / 40f * aspect);
            // Whole trees only: a palm's leaves reach well above its foot, its shadow a little below.
            if (p.Y < 0.13f || p.Y > aspect - 0.08f) continue;
            // Keeps plants at least 0.04 inland, behind the sand.
            if (LandAt(p) > -0.04f) continue;
            if (RoadDistance(p, road) < 0.062f || NearSpot(p, spots, k, 0.11f)) continue;
            var crowded = false;
            foreach (var q in placed) crowded |= Vector2.Distance(p, q) < 0.05f;
            if (crowded) continue;
            // Recorded before the landmark test, so a place given up to the landmark still keeps
            // later ones 0.05 away.
            placed.Add(p);
            if (NearLandmark(p, k)) continue;
            var theme = ThemeAt(GlobalY(k, p.Y));
            var size = 0.028f + 0.018f * Hash(gx, gy, 19);
            if (h < 0.08f) Rock(cv, p, size * 0.8f);
            else Tree(cv, p, size, ((k % 4) + 4) % 4, theme, Hash(gx, gy, 23));
        }

        // Comes last so that it covers the trees and road dots around it.
        Landmark(cv, Art(landmarks[((k % 4) + 4) % 4]), ((k % 4) + 4) % 4);
    }

    private static bool NearLandmark(Vector2 p, int k) => Vector2.Distance(p, Art(landmarks[((k % 4) + 4) % 4])) < 0.17f;

    /// <summary>
    /// Whether p is closer than r to a spot. Of the neighbours, only the last spot of the block
    /// below and the first of the block above are checked.
    /// </summary>
    private static bool NearSpot(Vector2 p, List<Vector2> spots, int k, float r = 0.1f)
    {
        foreach (var s in spots) if (Vector2.Distance(p, s) < r) return true;
        // the neighbours' spots near the seams
        var n = MapLayouts.SpotsPerLayout;
        return Vector2.Distance(p, SpotArt(k - 1, n - 1, -1)) < r || Vector2.Distance(p, SpotArt(k + 1, 0, 1)) < r;
    }

    /// <summary>
    /// Plain search over all pieces of the sampled road, without the coast's noise; a list of fewer
    /// than two points gives float.MaxValue.
    /// </summary>
    private static float RoadDistance(Vector2 p, List<Vector2> road)
    {
        var d = float.MaxValue;
        for (var i = 0; i < road.Count - 1; i++) d = MathF.Min(d, SegmentDistance(p, road[i], road[i + 1]));
        return d;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Projects p onto the line and clamps to its ends. For a = (0, 0), b = (1, 0) and p = (2,
        // 1), t is 2, clamped to 1, and the distance is that to b, about 1.41. If a equals b, the
        // floor avoids 0 / 0 and the result is the distance to a.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Height up the whole map in blocks: block k spans k to k + 1, bottom to top.</summary>
    private static float GlobalY(int k, float artY) => k + (H / W - artY) / (H / W);

    /// <summary>
    /// Colours for a height on the whole map. Within 0.2 of a block on either side of a seam the
    /// two themes are mixed; elsewhere the block's own is returned unchanged.
    /// </summary>
    private static Theme ThemeAt(float g)
    {
        // The nearest whole number is the nearest seam, and d tells which side g lies on. For g =
        // 1.9 the seam is 2 and d = -0.1, so themes 1 and 2 are mixed with more of theme 1; on the
        // seam itself both count equally.
        var seam = MathF.Round(g);
        var d = g - seam;
        var below = themes[Mod((int)seam - 1)];
        var above = themes[Mod((int)seam)];
        if (MathF.Abs(d) >= 0.2f) return themes[Mod((int)MathF.Floor(g))];
        var t = Smooth(-0.2f, 0.2f, d);
        return new Theme(Mix(below.grassLight, above.grassLight, t), Mix(below.grassDark, above.grassDark, t), Mix(below.sand, above.sand, t),
            Mix(below.foliage, above.foliage, t), Mix(below.foliageDark, above.foliageDark, t));
    }

    /// <summary>
    /// C#'s % keeps the sign, so -1 % 4 is -1; adding 4 and taking the remainder again gives 3.
    /// </summary>
    private static int Mod(int i) => ((i % 4) + 4) % 4;

    /// <summary>Value noise whose lattice repeats every <paramref name="periodY"/> cells up the map.</summary>
    private static float PeriodicNoise(float x, float y, int periodY)
    {
        var ix = (int)MathF.Floor(x); var iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Eases the fractions so the slope is zero at the lattice lines and the cells don't show.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // Only y wraps: with a period of 12, row -1 becomes 11, and the row after it is 0. Across
        // the map x runs on without repeating.
        int y0 = ((iy % periodY) + periodY) % periodY, y1 = (y0 + 1) % periodY;
        float a = Hash(ix, y0, 5), b = Hash(ix + 1, y0, 5), c = Hash(ix, y1, 5), d = Hash(ix + 1, y1, 5);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Adds three layers of noise, each twice as fine and half as strong, and divides by the sum of
    /// weights, 0.875, to return to the range of one layer.
    /// </summary>
    private static float PeriodicFbm(float x, float y, int periodY)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var i = 0; i < 3; i++)
        {
            // Shifts x between layers so their lattices don't line up. y is left alone, and
            // periodY doubles along with it, so every layer repeats at the same height of the map.
            sum += amp * PeriodicNoise(x + i * 17.3f, y, periodY);
            norm += amp;
            x *= 2; y *= 2; periodY *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// p is near the foot and r sets the size. Layout 1 grows palms, 3 pines, the others round
    /// trees. variant turns a palm's leaves and picks which round trees of layout 0 carry red dots.
    /// </summary>
    private static void Tree(ArtCanvas cv, Vector2 p, float r, int layout, Theme theme, float variant)
    {
        cv.Fill(Shape.Ellipse(p.X + r * 0.3f, p.Y + r * 0.9f, r * 1.1f, r * 0.45f), new Vector4(0.05f, 0.1f, 0.02f, 0.3f), 1, r * 0.3f);
        switch (layout)
        {
            case 1:
            {
                // a palm: a curved trunk and a star of leaves
                var top = p + new Vector2(r * 0.35f, -r * 1.3f);
                cv.Fill(Shape.Capsule(p + new Vector2(0, r * 0.6f), top, r * 0.14f), Hex(0x9A6A3A));
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.Tau / 6 + variant;
                    // Flattening the circle and adding 0.25 downwards makes the leaves droop.
                    var tip = top + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.6f + 0.25f) * r * 1.15f;
                    cv.Fill(Shape.Capsule(top, tip, r * 0.2f), Mix(theme.foliage, theme.foliageDark, (i % 2) * 0.4f));
                }
                cv.Fill(Shape.Circle(top.X, top.Y, r * 0.16f), Hex(0x6A4A2A));
                break;
            }
            case 3:
            {
                // a snowy pine
                cv.Fill(Shape.Box(p.X, p.Y + r * 0.55f, r * 0.12f, r * 0.3f), Hex(0x6A4A2A));
                for (var i = 0; i < 3; i++)
                {
                    // Three tiers from the bottom up, each narrower and covering the tip of the
                    // one below: 0.35 r below p, then 0.2 r and 0.75 r above it.
                    var y = p.Y + r * (0.35f - i * 0.55f);
                    var w = r * (1 - i * 0.22f);
                    var tier = Shape.Polygon(p.X - w, y, p.X + w, y, p.X, y - r * 0.9f);
                    cv.Fill(tier, Vertical(y - r * 0.9f, theme.foliage, y, theme.foliageDark));
                    // The box reaches only the upper part of the triangle, so the snow lies on
                    // each tier's tip.
                    cv.Fill(tier.Intersect(Shape.Box(p.X, y - r * 0.75f, w, r * 0.22f)), Hex(0xFFFFFF, 0.9f));
                }
                break;
            }
            default:
            {
                // a round leafy tree
                cv.Fill(Shape.Box(p.X, p.Y + r * 0.5f, r * 0.14f, r * 0.4f, r * 0.05f), Hex(0x7A4A22));
                var crown = Shape.Circle(p.X, p.Y - r * 0.2f, r).SmoothUnion(Shape.Circle(p.X - r * 0.55f, p.Y + r * 0.1f, r * 0.7f), r * 0.2f)
                    .SmoothUnion(Shape.Circle(p.X + r * 0.55f, p.Y + r * 0.1f, r * 0.7f), r * 0.2f);
                // The three circles are merged first, so one gradient and one outline run over the
                // whole crown.
                cv.Fill(crown, Vertical(p.Y - r * 1.2f, Lighten(theme.foliage, 0.25f), p.Y + r * 0.8f, theme.foliageDark));
                cv.Fill(Shape.Circle(p.X - r * 0.3f, p.Y - r * 0.55f, r * 0.35f), Alpha(Palette.White, 0.18f), 1, r * 0.2f);
                if (layout == 0 && variant > 0.6f)
                    for (var i = 0; i < 3; i++) cv.Fill(Shape.Circle(p.X + r * (0.4f * i - 0.4f), p.Y - r * (0.1f + 0.25f * (i % 2)), r * 0.12f), Hex(0xE8263A));
                cv.Fill(crown.Stroke(cv.Pixel * 0.7f), Alpha(theme.foliageDark, 0.8f));
                break;
            }
        }
    }

    private static void Rock(ArtCanvas cv, Vector2 p, float r)
    {
        // A smaller lump to the lower right is blended in, which keeps the rock from being a plain
        // oval.
        var rock = Shape.Ellipse(p.X, p.Y, r, r * 0.7f).SmoothUnion(Shape.Ellipse(p.X + r * 0.7f, p.Y + r * 0.2f, r * 0.6f, r * 0.45f), r * 0.2f);
        cv.Shadow(rock, r * 0.2f, r * 0.3f, r * 0.3f, 0.35f);
        cv.Fill(rock, Vertical(p.Y - r, Hex(0xD8D4E0), p.Y + r, Hex(0x7A7688)));
        cv.Fill(rock.Stroke(cv.Pixel * 0.7f), Hex(0x4A4658));
    }

    private static void Landmark(ArtCanvas cv, Vector2 p, int layout)
    {
        switch (layout)
        {
            case 0: Cottage(cv, p); break;
            case 1: Lighthouse(cv, p); break;
            case 2: Mountain(cv, p); break;
            default: Crystals(cv, p); break;
        }
    }

    private static void Cottage(ArtCanvas cv, Vector2 p)
    {
        var r = 0.09f;
        var wall = Shape.Box(p.X, p.Y + r * 0.3f, r * 0.75f, r * 0.5f, r * 0.04f);
        var roof = Shape.Polygon(p.X - r * 0.95f, p.Y - r * 0.15f, p.X, p.Y - r * 0.95f, p.X + r * 0.95f, p.Y - r * 0.15f);
        cv.Shadow(wall.Union(roof), r * 0.15f, r * 0.2f, r * 0.2f, 0.4f);
        cv.Fill(wall, Vertical(p.Y - r * 0.2f, Hex(0xFFF4DC), p.Y + r * 0.8f, Hex(0xE0C49A)));
        cv.Fill(Shape.Box(p.X + r * 0.3f, p.Y + r * 0.45f, r * 0.16f, r * 0.35f, r * 0.05f), Hex(0x8A4A1A));
        cv.Fill(Shape.Box(p.X - r * 0.35f, p.Y + r * 0.25f, r * 0.16f, r * 0.14f, r * 0.03f), Hex(0x6AC8FF));
        cv.Fill(roof, Vertical(p.Y - r, Hex(0xFF6A4A), p.Y - r * 0.1f, Hex(0xB8281A)));
        cv.Fill(Shape.Box(p.X + r * 0.45f, p.Y - r * 0.75f, r * 0.1f, r * 0.2f), Hex(0x8A3A2A));
        cv.Fill(wall.Union(roof).Stroke(cv.Pixel), Hex(0x4A2010));
        // the windmill's sails behind the roof
        for (var i = 0; i < 4; i++)
        {
            // Four arms a quarter turn apart, tilted by 0.4 radians. They are painted after the
            // walls and roof, and the disc that follows covers the point where they meet.
            var a = i * MathF.PI / 2 + 0.4f;
            var hub = p + new Vector2(-r * 0.2f, -r * 0.95f);
            var tip = hub + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.85f;
            cv.Fill(Shape.Capsule(hub, tip, r * 0.07f), Hex(0xFFFFFF, 0.95f));
            cv.Fill(Shape.Capsule(hub, tip, r * 0.07f).Stroke(cv.Pixel * 0.6f), Hex(0x6A4A3A));
        }
        cv.Fill(Shape.Circle(p.X - r * 0.2f, p.Y - r * 0.95f, r * 0.09f), Hex(0x6A4A3A));
    }

    private static void Lighthouse(ArtCanvas cv, Vector2 p)
    {
        var r = 0.1f;
        var tower = Shape.Polygon(p.X - r * 0.32f, p.Y + r * 0.6f, p.X + r * 0.32f, p.Y + r * 0.6f, p.X + r * 0.2f, p.Y - r * 0.7f, p.X - r * 0.2f, p.Y - r * 0.7f);
        cv.Shadow(tower, r * 0.2f, r * 0.15f, r * 0.2f, 0.4f);
        // Bands 0.32 r high, counted from p.Y; the lowest bit tells odd from even for negative
        // numbers too. The tower covers bands -3 to 1, so from the top it is red, white, red,
        // white, red.
        cv.Fill(tower, (q, _) => ((int)MathF.Floor((q.Y - p.Y) / (r * 0.32f)) & 1) == 0 ? Hex(0xF4F4F8) : Hex(0xE8263A));
        cv.Glow(Shape.Circle(p.X, p.Y - r * 0.85f, r * 0.12f), Hex(0xFFF2A0, 0.8f), r * 0.5f);
        cv.Fill(Shape.Box(p.X, p.Y - r * 0.84f, r * 0.16f, r * 0.14f, r * 0.04f), Hex(0xFFE070));
        cv.Fill(Shape.Polygon(p.X - r * 0.24f, p.Y - r * 0.98f, p.X + r * 0.24f, p.Y - r * 0.98f, p.X, p.Y - r * 1.25f), Hex(0x2A2A4A));
        cv.Fill(tower.Stroke(cv.Pixel), Hex(0x3A1A2A));
    }

    private static void Mountain(ArtCanvas cv, Vector2 p)
    {
        var r = 0.13f;
        // The side peaks come first so that the full-size one in the middle stands in front of
        // them.
        foreach (var (dx, s) in new[] { (-0.45f, 0.75f), (0.4f, 0.85f), (0f, 1f) })
        {
            var c = p + new Vector2(dx * r, 0);
            var peak = Shape.Polygon(c.X - r * s, c.Y + r * 0.5f, c.X, c.Y - r * s, c.X + r * s, c.Y + r * 0.5f);
            cv.Shadow(peak, r * 0.1f, r * 0.1f, r * 0.15f, 0.3f);
            cv.Fill(peak, (q, _) => q.X < c.X + (q.Y - c.Y) * 0.2f ? Hex(0xB08A6A) : Hex(0x7A5A48));
            // The box is centred on the tip, so the snow covers the top 0.35 r s of the peak.
            var cap = peak.Intersect(Shape.Box(c.X, c.Y - r * s, r, r * s * 0.35f));
            cv.Fill(cap, Hex(0xFFFFFF));
            cv.Fill(peak.Stroke(cv.Pixel * 0.8f), Hex(0x4A3228));
        }
    }

    private static void Crystals(ArtCanvas cv, Vector2 p)
    {
        var r = 0.11f;
        (float dx, float h, float w, int colour)[] shards = { (-0.45f, 0.7f, 0.18f, 3), (0.42f, 0.6f, 0.16f, 4), (0f, 1f, 0.22f, 0), (-0.2f, 0.45f, 0.13f, 5), (0.22f, 0.5f, 0.13f, 1) };
        cv.Fill(Shape.Ellipse(p.X, p.Y + r * 0.45f, r * 0.9f, r * 0.25f), new Vector4(0.1f, 0.1f, 0.2f, 0.3f), 1, r * 0.1f);
        // The array order is the painting order: the tall shards first, then the two short ones in
        // front. colour is an index into Palette.pieces.
        foreach (var (dx, h, w, colour) in shards)
        {
            var pc = Palette.pieces[colour];
            var x = p.X + dx * r;
            var b = p.Y + r * 0.4f;
            // A five-sided shard on a shared base line: its sides rise to three quarters of the
            // height, then close to a point.
            var shard = Shape.Polygon(x - w * r, b, x - w * r, b - h * r * 0.75f, x, b - h * r, x + w * r, b - h * r * 0.75f, x + w * r, b);
            cv.Glow(shard, Alpha(pc.light, 0.5f), r * 0.15f);
            cv.Fill(shard, (q, _) => q.X < x ? pc.light : pc.base_);
            cv.Fill(shard.Stroke(cv.Pixel * 0.8f), pc.dark);
        }
        PiecePainter.Sparkle(cv, p.X - r * 0.1f, p.Y - r * 0.8f, r * 0.3f, 0.9f);
    }

    /// <summary>A level spot's base: a gold disc for a done level, a glowing pink gem disc for the current one, grey stone with a lock ahead.</summary>
    public static void Spot(ArtCanvas cv, string kind)
    {
        var disc = Shape.Circle(0.5f, 0.5f, 0.4f);
        cv.Fill(Shape.Ellipse(0.5f, 0.62f, 0.42f, 0.32f), new Vector4(0.05f, 0.03f, 0.12f, 0.45f), 1, 0.06f);
        // Any text other than "done" and "current" gives the grey, locked spot.
        switch (kind)
        {
            case "done":
                // The same disc 0.04 lower shows as the rim's thickness; the other kinds do this
                // too.
                cv.Fill(Shape.Circle(0.5f, 0.54f, 0.4f), Hex(0xA8650A));
                cv.Fill(disc, Materials.Gold(0.1f, 0.9f));
                cv.Fill(Shape.Circle(0.5f, 0.5f, 0.3f), Vertical(0.2f, Hex(0x5A8AF0), 0.8f, Hex(0x2A3AA8)));
                break;
            case "current":
                cv.Glow(disc, Hex(0xFFE0FF, 0.9f), 0.1f);
                cv.Fill(Shape.Circle(0.5f, 0.54f, 0.4f), Hex(0x7A1A6A));
                cv.Fill(disc, Vertical(0.1f, Hex(0xFFFFFF), 0.9f, Hex(0xF0C8FF)));
                cv.Fill(Shape.Circle(0.5f, 0.5f, 0.31f), Vertical(0.2f, Hex(0xFF7AD8), 0.8f, Hex(0xB0208A)));
                break;
            default:
                cv.Fill(Shape.Circle(0.5f, 0.54f, 0.4f), Hex(0x4A4658));
                cv.Fill(disc, Vertical(0.1f, Hex(0xD8D4E0), 0.9f, Hex(0x8A869A)));
                cv.Fill(Shape.Circle(0.5f, 0.5f, 0.3f), Vertical(0.2f, Hex(0xA8A4B8), 0.8f, Hex(0x6A6680)));
                LayerPainter.Padlock(cv, 0.5f, 0.5f, 0.17f);
                break;
        }
        PiecePainter.Gloss(cv, disc, 0.42f, 0.32f, 0.24f, 0.12f, 0.45f);
        cv.Fill(disc.Stroke(cv.Pixel * 1.2f), Hex(0x24143A));
    }

    /// <summary>One to three gold stars in an arc, over a done spot.</summary>
    public static void Stars(ArtCanvas cv, int count)
    {
        var h = cv.Aspect;
        // Always draws three stars: the first count of them gold, the rest dark. A count of 0 or
        // less leaves all dark, above 3 all gold.
        for (var i = 0; i < 3; i++)
        {
            var x = 0.22f + 0.28f * i;
            // The middle star sits higher: with an aspect of 0.5 it is at 0.21, the others at
            // 0.28.
            var y = h * (i == 1 ? 0.42f : 0.56f);
            var star = Shape.Star(x, y, 0.13f, 0.06f).Offset(0.01f);
            if (i < count)
            {
                cv.Shadow(star, 0, 0.015f, 0.02f, 0.45f);
                cv.Fill(star, Materials.Gold(y - 0.13f, y + 0.13f));
                cv.Fill(star.Stroke(cv.Pixel * 1.2f), Palette.GoldDark);
            }
            else
            {
                cv.Fill(star, Hex(0x2A2050, 0.75f));
                cv.Fill(star.Stroke(cv.Pixel), Hex(0x8A7AC8, 0.9f));
            }
        }
    }

    /// <summary>The player's marker over the current spot: a map pin holding a gem.</summary>
    public static void Avatar(ArtCanvas cv)
    {
        var h = cv.Aspect;
        // The centre follows the height but the radius does not, so the aspect must be at least 1
        // for the head to stay below the top edge.
        var head = Shape.Circle(0.5f, h * 0.36f, 0.36f);
        var tail = Shape.Polygon(0.26f, h * 0.55f, 0.74f, h * 0.55f, 0.5f, h * 0.95f);
        // Head and tail are merged before filling, so shadow, gradient and outline treat the pin
        // as one shape.
        var pin = head.SmoothUnion(tail, 0.05f);
        cv.Shadow(pin, 0.02f, 0.03f, 0.05f, 0.45f);
        cv.Fill(pin, Vertical(0, Hex(0xFFFFFF), h, Hex(0xE8DCFF)));
        cv.Fill(Shape.Circle(0.5f, h * 0.36f, 0.29f), Vertical(h * 0.1f, Hex(0xFF8AD0), h * 0.6f, Hex(0xC02A8A)));
        MenuPainter.Gem(cv, 0.5f, h * 0.36f, 0.2f, 4, 1);
        cv.Fill(pin.Stroke(cv.Pixel * 1.5f), Hex(0x3A1A5A));
    }

    /// <summary>A grid button: a rounded tile, blue with its stars when done, gold for the current level, grey and locked ahead.</summary>
    public static void LevelButton(ArtCanvas cv, string state, int stars)
    {
        var tile = Shape.Box(0.5f, 0.47f, 0.44f, 0.42f, 0.14f);
        var under = tile.Translate(0, 0.05f);
        cv.Shadow(under, 0, 0.02f, 0.04f, 0.4f);
        (Vector4 top, Vector4 bottom, Vector4 lip) = state switch
        {
            "done" => (Hex(0x7AB8FF), Hex(0x3A5ADA), Hex(0x1E2A8A)),
            "current" => (Hex(0xFFE27A), Hex(0xFF9A1A), Hex(0xB0500A)),
            _ => (Hex(0xB8B4C8), Hex(0x7A7690), Hex(0x4A4660)),
        };
        // The glow comes before the lip and tile, which cover its middle and leave a halo.
        if (state == "current") cv.Glow(tile, Hex(0xFFF4B0, 0.7f), 0.05f);
        cv.Fill(under, lip);
        cv.Fill(tile, Vertical(0.05f, top, 0.89f, bottom));
        cv.Fill(Shape.Box(0.5f, 0.25f, 0.37f, 0.14f, 0.1f), Vertical(0.11f, Alpha(Palette.White, 0.5f), 0.39f, Alpha(Palette.White, 0.05f)));
        cv.Fill(tile.Stroke(cv.Pixel * 1.2f), Darken(lip, 0.3f));
        // Unknown states get the grey colours but no padlock; only "locked" has both.
        if (state == "locked") LayerPainter.Padlock(cv, 0.5f, 0.46f, 0.2f);
        // stars matters only for a done level; the other states end here.
        if (state != "done") return;
        for (var i = 0; i < 3; i++)
        {
            var x = 0.27f + 0.23f * i;
            var y = i == 1 ? 0.76f : 0.73f;
            var star = Shape.Star(x, y, 0.1f, 0.045f).Offset(0.008f);
            if (i < stars)
            {
                cv.Fill(star, Materials.Gold(y - 0.1f, y + 0.1f));
                cv.Fill(star.Stroke(cv.Pixel), Palette.GoldDark);
            }
            else
            {
                cv.Fill(star, Hex(0x1A2060, 0.7f));
                cv.Fill(star.Stroke(cv.Pixel), Hex(0x9AA8FF, 0.8f));
            }
        }
    }

    /// <summary>A folded map with a dotted route: the toggle's way to the map.</summary>
    public static void MapIcon(ArtCanvas cv)
    {
        var sheet = Shape.Polygon(0.16f, 0.26f, 0.38f, 0.18f, 0.62f, 0.26f, 0.84f, 0.18f, 0.84f, 0.74f, 0.62f, 0.82f, 0.38f, 0.74f, 0.16f, 0.82f);
        cv.Shadow(sheet, 0, 0.02f, 0.03f, 0.4f);
        // The fold lines at 0.38 and 0.62 are the x values of the sheet's corners above, so the
        // shaded middle panel meets the zigzag edge; move them together.
        cv.Fill(sheet, (p, _) => p.X is > 0.38f and < 0.62f ? Hex(0xE8F0D8) : Hex(0xFFFFFF));
        cv.Fill(Shape.Ellipse(0.3f, 0.6f, 0.1f, 0.08f), Hex(0x7ACB5A));
        foreach (var (x, y) in new[] { (0.3f, 0.42f), (0.42f, 0.52f), (0.54f, 0.46f), (0.66f, 0.38f) })
            cv.Fill(Shape.Circle(x, y, 0.03f), Hex(0xE8263A));
        cv.Fill(sheet.Stroke(cv.Pixel), Hex(0x3A2A7A));
    }

    /// <summary>Four tiles: the toggle's way to the grid.</summary>
    public static void GridIcon(ArtCanvas cv)
    {
        for (var i = 0; i < 4; i++)
        {
            // i % 2 is the column and i / 2 the row, so tile 3 sits at (0.68, 0.68), with gaps of
            // 0.08 between tiles.
            var tile = Shape.Box(0.32f + 0.36f * (i % 2), 0.32f + 0.36f * (i / 2), 0.14f, 0.14f, 0.04f);
            cv.Shadow(tile, 0, 0.02f, 0.03f, 0.4f);
            cv.Fill(tile, Vertical(0.2f, Palette.White, 0.85f, Hex(0xD8D0F0)));
            cv.Fill(tile.Stroke(cv.Pixel), Hex(0x3A2A7A));
        }
    }
}
