/*
 * Paints the board's blockers and items into an ArtCanvas by stacking translucent fills. Fill
 * blends over what is already there, so the order of the calls is the depth order: in general glow
 * and shadow come first, then the body, its details, and an outline or gloss near the end.
 * Positions are art units from 0 to 1 with y pointing down, while outline widths are multiples of
 * cv.Pixel, so they keep their thickness in pixels at another canvas size. The methods hold no
 * state between calls; stage, colour and position arrive as arguments. Shapes are built as signed
 * distances and combined before filling, with surface paints and small fittings coming from
 * Materials, Paints and PiecePainter.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>
/// Blockers and items. Staged pictures are drawn by stage = strength − 1: the highest stage is the
/// sturdiest, the lowest looks worn and cracked.
/// </summary>
internal static class BlockerPainter
{
    /// <summary>A wooden crate; colour ≥ 0 paints it in a piece colour with that colour's silhouette.</summary>
    public static void Crate(ArtCanvas cv, int stage, int colour = -1)
    {
        // A negative colour leaves the tint null, which also selects the plain wood outline
        // further down. Any other value indexes Palette.pieces directly, so it must be a valid
        // piece index.
        var tint = colour >= 0 ? Palette.pieces[colour].base_ : (Vector4?)null;
        var pale = stage == 0 ? 0.15f : 0f;
        var outer = Shape.Box(0.5f, 0.5f, 0.45f, 0.45f, 0.06f);
        // The corner is cut from the shape itself, before anything is drawn, so the shadow, wood,
        // bevel and outline all follow the broken edge at the top right.
        if (stage == 0) outer = outer.Subtract(Shape.Polygon(0.8f, 0.04f, 0.97f, 0.04f, 0.97f, 0.2f));
        cv.Shadow(outer, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(outer, Materials.Wood(2 + stage, pale, tint, 0.55f));
        // planks inside the frame
        var inner = Shape.Box(0.5f, 0.5f, 0.34f, 0.34f, 0.02f);
        // This darkens the whole opening before the planks go in. What stays uncovered between
        // them reads as seams.
        cv.Fill(inner, new Vector4(0, 0, 0, 0.3f));
        for (var i = 0; i < 3; i++)
        {
            // Planks sit 0.23 apart and are 0.21 high, which leaves 0.02 of the dark backing
            // between neighbours: the first covers y 0.165 to 0.375, the second 0.395 to 0.605.
            var plank = Shape.Box(0.5f, 0.27f + i * 0.23f, 0.33f, 0.105f, 0.015f);
            cv.Fill(plank, Materials.Wood(10 + i, pale + 0.05f, tint, 0.5f));
            Materials.Bevel(cv, plank, 0.012f, 0.3f);
        }
        if (stage >= 1)
        {
            // The brace is longer than the opening, and the intersection trims its round ends
            // flush with the frame. Stage 1 has this one diagonal, and stage 2 adds the opposite
            // one over it to form a cross.
            var brace = Shape.Capsule(0.2f, 0.8f, 0.8f, 0.2f, 0.055f).Intersect(inner);
            cv.Shadow(brace, 0, 0.015f, 0.02f, 0.4f);
            cv.Fill(brace, Materials.Wood(20, pale, tint, 0.6f));
            Materials.Bevel(cv, brace, 0.01f, 0.35f);
        }
        if (stage >= 2)
        {
            var brace = Shape.Capsule(0.2f, 0.2f, 0.8f, 0.8f, 0.055f).Intersect(inner);
            cv.Shadow(brace, 0, 0.015f, 0.02f, 0.4f);
            cv.Fill(brace, Materials.Wood(21, pale, tint, 0.6f));
            Materials.Bevel(cv, brace, 0.01f, 0.35f);
        }
        Materials.Bevel(cv, outer, 0.025f, 0.45f);
        // The outline is 1.2 pixels wide whatever the canvas size. A tinted crate gets a darkened
        // version of its own tint, so the edge stays in the piece's colour family.
        cv.Fill(outer.Stroke(cv.Pixel * 1.2f), tint is { } t ? Darken(t, 0.7f) : Palette.WoodDark);
        if (stage >= 2)
        {
            // steel corner brackets
            foreach (var (x, y) in new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
            {
                // The signs point from each corner towards the centre, so one L-shaped polygon
                // serves all four corners by mirroring. At (0.9, 0.1) they are -1 and 1, and the
                // long arms run left to x 0.7 and down to y 0.3.
                var sx = x < 0.5f ? 1 : -1; var sy = y < 0.5f ? 1 : -1;
                // The polygon reaches the crate's edge and the offset pushes it slightly past.
                // Intersecting with the crate afterwards trims it to the rounded corner, so the
                // two steps must stay in this order.
                var bracket = Shape.Polygon(x - sx * 0.05f, y - sy * 0.05f, x + sx * 0.2f, y - sy * 0.05f, x + sx * 0.2f, y + sy * 0.06f,
                    x + sx * 0.06f, y + sy * 0.06f, x + sx * 0.06f, y + sy * 0.2f, x - sx * 0.05f, y + sy * 0.2f).Offset(0.008f)
                    .Intersect(outer);
                cv.Fill(bracket, Materials.Steel(y, 0.15f));
                cv.Fill(bracket.Stroke(cv.Pixel * 0.8f), Palette.SteelDark);
                Materials.Rivet(cv, x + sx * 0.02f, y + sy * 0.02f, 0.022f);
            }
        }
        else if (stage == 1)
        {
            foreach (var (x, y) in new[] { (0.12f, 0.12f), (0.88f, 0.12f), (0.12f, 0.88f), (0.88f, 0.88f) })
                Materials.Rivet(cv, x, y, 0.024f);
        }
        if (colour >= 0)
        {
            // The emblem comes after the planks and braces so that they cannot cover it. A white
            // copy grown by 0.03 lies underneath and keeps the silhouette readable on wood of the
            // same colour.
            var pc = Palette.pieces[colour];
            var e = GemShapes.Emblem(colour, 0.5f, 0.5f, 0.17f);
            cv.Fill(e.Offset(0.03f), Alpha(Palette.White, 0.9f));
            // The gradient's ends, 0.33 and 0.67, are the emblem's centre 0.5 minus and plus its
            // size 0.17, so they have to change together with that size.
            cv.Fill(e, Vertical(0.33f, pc.light, 0.67f, pc.base_));
            cv.Fill(e.Stroke(cv.Pixel), pc.dark);
        }
        if (stage == 0)
        {
            // The cracks go on last so that they run across the emblem as well as the wood.
            Materials.Crack(cv, new Vector2(0.12f, 0.3f), new Vector2(0.45f, 0.55f), 2, 0.012f);
            Materials.Crack(cv, new Vector2(0.85f, 0.75f), new Vector2(0.6f, 0.45f), 6, 0.011f);
            Materials.Crack(cv, new Vector2(0.3f, 0.9f), new Vector2(0.42f, 0.68f), 7, 0.01f);
        }
    }

    /// <summary>A riveted steel plate; reinforced at the top stage, dented and rusty at the lowest.</summary>
    public static void Metal(ArtCanvas cv, int stage)
    {
        var pale = stage == 0 ? 0.1f : 0f;
        var plate = Shape.Box(0.5f, 0.5f, 0.45f, 0.45f, 0.08f);
        cv.Shadow(plate, 0, 0.03f, 0.05f, 0.45f);
        cv.Fill(plate, Materials.Steel(0.5f, 0.45f, pale));
        Materials.Bevel(cv, plate, 0.03f, 0.55f);
        var inset = Shape.Box(0.5f, 0.5f, 0.32f, 0.32f, 0.05f);
        cv.Fill(inset.Stroke(0.008f), new Vector4(0, 0, 0, 0.25f));
        if (stage >= 1)
        {
            var bar = Shape.Box(0.5f, 0.5f, 0.42f, 0.07f, 0.02f);
            // The second bar is merged into the first before shading. The shadow and bevel then
            // follow one cross-shaped outline, where two separate bars would show an edge through
            // the middle.
            if (stage >= 2) bar = bar.Union(Shape.Box(0.5f, 0.5f, 0.07f, 0.42f, 0.02f));
            cv.Shadow(bar, 0, 0.015f, 0.02f, 0.4f);
            cv.Fill(bar, Materials.Steel(0.5f, 0.1f, -0.1f));
            Materials.Bevel(cv, bar, 0.012f, 0.5f);
            Materials.Rivet(cv, 0.5f, 0.5f, 0.03f);
        }
        var rivets = stage >= 2 ? 8 : 4;
        for (var i = 0; i < rivets; i++)
        {
            var (x, y) = i switch
            {
                0 => (0.14f, 0.14f), 1 => (0.86f, 0.14f), 2 => (0.14f, 0.86f), 3 => (0.86f, 0.86f),
                4 => (0.5f, 0.14f), 5 => (0.5f, 0.86f), 6 => (0.14f, 0.5f), _ => (0.86f, 0.5f),
            };
            if (stage >= 1 && i >= 4) continue;
            Materials.Rivet(cv, x, y, 0.028f);
        }
        if (stage >= 2)
        {
            // These four fall in the free quarters between the arms of the cross, which cover 0.43
            // to 0.57 on either axis.
            foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.7f, 0.3f), (0.3f, 0.7f), (0.7f, 0.7f) })
                Materials.Rivet(cv, x, y, 0.022f);
        }
        if (stage == 0)
        {
            // The last argument is the feather: it widens the edge ramp to 0.05, several pixels,
            // so the rust fades into the steel instead of ending in a line. The colour's own alpha
            // keeps the metal visible through it.
            cv.Fill(Shape.Ellipse(0.3f, 0.7f, 0.12f, 0.08f), Hex(0xA0522D, 0.45f), 1, 0.05f);
            cv.Fill(Shape.Ellipse(0.75f, 0.3f, 0.08f, 0.06f), Hex(0xA0522D, 0.4f), 1, 0.04f);
            // The dent is only shading: dark in the middle and faintly light towards the rim, with
            // the gradient's centre shifted 0.02 up and left of the circle so that the hollow
            // looks lit from one side.
            cv.Fill(Shape.Circle(0.62f, 0.62f, 0.09f), Radial(0.6f, 0.6f, 0.1f, new Vector4(0, 0, 0, 0.35f), new Vector4(1, 1, 1, 0.1f)), 1, 0.02f);
            Materials.Crack(cv, new Vector2(0.15f, 0.35f), new Vector2(0.55f, 0.5f), 4, 0.01f, Hex(0x20242C, 0.9f));
            Materials.Crack(cv, new Vector2(0.7f, 0.9f), new Vector2(0.6f, 0.6f), 12, 0.009f, Hex(0x20242C, 0.9f));
        }
        cv.Fill(plate.Stroke(cv.Pixel * 1.2f), Hex(0x2A303C));
    }

    /// <summary>A licorice wheel: a dark glossy spiral around a pink sweet.</summary>
    public static void Licorice(ArtCanvas cv)
    {
        const float cx = 0.5f, cy = 0.5f, R = 0.42f;
        var disc = Shape.Circle(cx, cy, R);
        cv.Shadow(disc, 0, 0.03f, 0.05f, 0.45f);
        var c = new Vector2(cx, cy);
        // The distance between neighbouring coils of the spiral. It has to stay below the radius
        // of the pink sweet, for the reason given where the coil position is worked out.
        const float pitch = 0.075f;
        cv.Fill(disc, (p, d) =>
        {
            var q = p - c;
            var rho = q.Length();
            // The angle as a fraction of a turn, 0 to 1. It jumps by a whole turn on the left side
            // of the wheel, but only the fractional part is used below, so no seam appears there.
            var th = (MathF.Atan2(q.Y, q.X) + MathF.PI) / MathF.Tau;
            // Position across the coil, 0 at one groove and 1 at the next; subtracting the turn
            // moves the groove out by one pitch per revolution. At rho 0.15 and a quarter turn, 2
            // - 0.25 = 1.75 gives 0.75. The remainder keeps its sign, so s can be negative where
            // rho is below the pitch of 0.075, and the sweet of radius 0.09 covers that area.
            var s = (rho / pitch - th) % 1f;
            var groove = Smooth(0.1f, 0f, MathF.Min(s, 1 - s));
            var tube = MathF.Sin(s * MathF.PI);
            // The sine is 0 at the grooves and 1 midway between them, and squaring it narrows the
            // highlight so the coil looks round. The last factor dims the shine to half by the
            // rim, where rho equals R.
            var col = Mix(Hex(0x141018), Hex(0x5A3A66), tube * tube * 0.6f * (1 - rho / R * 0.5f));
            col = Mix(col, Hex(0x050308), groove * 0.8f);
            return col;
        });
        cv.Fill(Shape.Circle(cx, cy, 0.09f), Radial(cx - 0.02f, cy - 0.02f, 0.1f, Hex(0xFFB3DA), Hex(0xE0509A)));
        cv.Fill(Shape.Circle(cx, cy, 0.035f), Hex(0x2A1A2E));
        PiecePainter.Gloss(cv, disc, cx - 0.13f, cy - 0.2f, 0.17f, 0.07f, 0.45f);
        cv.Fill(disc.Stroke(cv.Pixel * 1.2f), Hex(0x050308));
    }

    /// <summary>A block of chocolate in four squares.</summary>
    public static void Chocolate(ArtCanvas cv) => Chocolate(cv, 0.5f, 0.5f, 0.45f);

    /// <summary>
    /// The half side h scales the corner radius, shadow, squares and highlight, so the block keeps
    /// its proportions at any size. Only the outline is measured in pixels.
    /// </summary>
    public static void Chocolate(ArtCanvas cv, float cx, float cy, float h)
    {
        var block = Shape.Box(cx, cy, h, h, h * 0.15f);
        cv.Shadow(block, 0, h * 0.07f, h * 0.1f, 0.45f);
        cv.Fill(block, Vertical(cy - h, Hex(0x6B3A1E), cy + h, Hex(0x3A1A0A)));
        var q = h * 0.44f;
        for (var i = 0; i < 4; i++)
        {
            // The low bit of i picks the column and i below 2 the upper row. Centres at 0.48h with
            // half sides of 0.44h leave 0.08h both between the squares and around them; with h
            // 0.45 that is 0.036.
            var x = cx + (i % 2 == 0 ? -1 : 1) * h * 0.48f;
            var y = cy + (i < 2 ? -1 : 1) * h * 0.48f;
            var sq = Shape.Box(x, y, q, q, h * 0.08f);
            cv.Fill(sq, Vertical(y - q, Hex(0x8A4E2A), y + q, Hex(0x5A2E14)));
            Materials.Bevel(cv, sq, h * 0.07f, 0.45f);
        }
        // The pivot given to Rotate repeats the ellipse's own centre, so the highlight tilts in
        // place. Moving it means changing both.
        cv.Fill(Shape.Ellipse(cx - h * 0.45f, cy - h * 0.62f, h * 0.25f, h * 0.07f).Rotate(-0.3f, cx - h * 0.45f, cy - h * 0.62f), new Vector4(1, 0.9f, 0.8f, 0.4f), 1, h * 0.04f);
        cv.Fill(block.Stroke(cv.Pixel), Hex(0x24100A));
    }

    /// <summary>A cookie with chocolate chips: iced at the top stage, bitten and cracked at the lowest.</summary>
    public static void Cookie(ArtCanvas cv, int stage)
    {
        const float cx = 0.5f, cy = 0.5f, r = 0.41f;
        var cookie = Shape.Curve(t =>
        {
            var a = t * MathF.Tau;
            // The frequencies 7 and 13 are whole numbers, so the radius returns to its starting
            // value after a full turn and the outline closes without a step. The wobble stays
            // within 4 percent of r.
            var rr = r * (1 + 0.025f * MathF.Sin(a * 7) + 0.015f * MathF.Sin(a * 13));
            return new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }, 56);
        // Two overlapping circles make the bite. They are removed before the first fill so that
        // the shadow, dough, outline and the chips clipped to this shape all follow the bitten
        // edge.
        if (stage == 0) cookie = cookie.Subtract(Shape.Circle(0.88f, 0.2f, 0.14f)).Subtract(Shape.Circle(0.97f, 0.38f, 0.1f));
        cv.Shadow(cookie, 0, 0.03f, 0.05f, 0.4f);
        var pale = stage == 0 ? 0.1f : 0f;
        cv.Fill(cookie, (p, d) =>
        {
            var n = Fbm(p.X * 14f, p.Y * 14f, 51);
            var c = Mix(Hex(0xE9A857), Hex(0xB8702E), n * 0.7f + p.Y * 0.3f);
            // Browning towards the rim: d is negative inside, so this is 0 from 0.07 deep inwards
            // and 1 at the outline. At d -0.035 it is 0.5, which mixes in a quarter of the dark
            // brown.
            var edge = Math.Clamp(1 + d / 0.07f, 0, 1);
            return Lighten(Mix(c, Hex(0x8A4A1A), edge * 0.5f), pale);
        });
        for (var i = 0; i < 7; i++)
        {
            // Steps of 2.4 radians, close to the golden angle, with the radius cycling through
            // 0.1, 0.19 and 0.28, scatter the chips without visible rows and give the same layout
            // at each stage. Chip 1 lands near (0.36, 0.63).
            var a = i * 2.4f;
            var rr = 0.1f + (i % 3) * 0.09f;
            var x = cx + MathF.Cos(a) * rr;
            var y = cy + MathF.Sin(a) * rr;
            var chip = Shape.RegularPolygon(x, y, 0.038f, 5, a).Offset(0.008f).Intersect(cookie);
            cv.Fill(chip, Radial(x - 0.01f, y - 0.01f, 0.05f, Hex(0x6B3A1E), Hex(0x2E1408)));
        }
        if (stage >= 2)
        {
            for (var i = 0; i < 4; i++)
            {
                var y = 0.3f + i * 0.13f;
                // Odd stripes are 0.04 shorter at both ends, so the icing looks hand-drawn.
                // Clipping to the cookie shrunk by 0.04 keeps a bare rim around it.
                var icing = Shape.Capsule(0.22f + (i % 2) * 0.04f, y, 0.78f - (i % 2) * 0.04f, y - 0.05f, 0.022f).Intersect(cookie.Offset(-0.04f));
                cv.Fill(icing, new Vector4(1, 0.97f, 0.94f, 0.95f));
            }
            for (var i = 0; i < 10; i++)
            {
                // The sprinkles are placed by hashing their index rather than by a random
                // generator, and the second argument, 1, 2 or 3, separates the values used for x,
                // y and hue.
                var x = 0.2f + Hash(i, 1, 61) * 0.6f;
                var y = 0.2f + Hash(i, 2, 61) * 0.6f;
                var sp = Shape.Capsule(x, y, x + 0.03f, y + 0.015f, 0.009f);
                cv.Fill(sp, PiecePainter.Hue(Hash(i, 3, 61)));
            }
        }
        else if (stage == 1)
        {
            cv.Fill(Shape.Circle(cx, cy, r * 0.55f).Stroke(0.006f), new Vector4(0.5f, 0.25f, 0.05f, 0.25f));
        }
        if (stage == 0)
        {
            Materials.Crack(cv, new Vector2(0.2f, 0.7f), new Vector2(0.55f, 0.45f), 17, 0.012f, Hex(0x5A2E10, 0.9f));
            cv.Fill(Shape.Circle(0.78f, 0.78f, 0.02f), Hex(0xC88A48));
            cv.Fill(Shape.Circle(0.86f, 0.7f, 0.012f), Hex(0xC88A48));
        }
        PiecePainter.Gloss(cv, cookie, 0.36f, 0.24f, 0.15f, 0.05f, 0.3f);
        cv.Fill(cookie.Stroke(cv.Pixel), Hex(0x6A3610));
    }

    /// <summary>A golden key.</summary>
    public static void Key(ArtCanvas cv)
    {
        var bow = Shape.Ring(0.32f, 0.32f, 0.14f, 0.055f);
        var shaft = Shape.Capsule(0.4f, 0.4f, 0.82f, 0.82f, 0.05f);
        // The shaft runs along the diagonal, so each tooth is turned 45 degrees about its own
        // centre and then shifted by equal and opposite amounts in x and y, straight out from the
        // shaft. Rotating after the shift would need a different pivot.
        var teeth = Shape.Box(0.74f, 0.74f, 0.03f, 0.09f, 0.01f).Rotate(MathF.PI / 4, 0.74f, 0.74f).Translate(0.05f, -0.05f)
            .Union(Shape.Box(0.62f, 0.62f, 0.03f, 0.07f, 0.01f).Rotate(MathF.PI / 4, 0.62f, 0.62f).Translate(0.04f, -0.04f));
        // Merging the parts first gives one glow, one shadow and one outline around the whole key,
        // with no lines where the shaft meets the bow and teeth.
        var key = bow.Union(shaft).Union(teeth);
        cv.Glow(key, Hex(0xFFF0A0, 0.6f), 0.06f);
        cv.Shadow(key, 0.01f, 0.03f, 0.04f, 0.4f);
        cv.Fill(key, Materials.Gold(0.15f, 0.9f));
        cv.Fill(Shape.Circle(0.32f, 0.32f, 0.06f), Hex(0xFF5A7A));
        cv.Fill(Shape.Circle(0.3f, 0.3f, 0.02f), new Vector4(1, 1, 1, 0.8f));
        cv.Fill(key.Stroke(cv.Pixel), Palette.GoldDark);
        PiecePainter.Sparkle(cv, 0.2f, 0.2f, 0.08f, 0.9f);
    }

    /// <summary>A pocket watch: extra time for the player.</summary>
    public static void Watch(ArtCanvas cv)
    {
        const float cx = 0.5f, cy = 0.55f, r = 0.35f;
        var crown = Shape.Box(cx, cy - r - 0.05f, 0.05f, 0.04f, 0.015f).Union(Shape.Ring(cx, cy - r - 0.11f, 0.05f, 0.018f));
        var c = Shape.Circle(cx, cy, r);
        cv.Shadow(c, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(crown, Materials.Gold(cy - r - 0.16f, cy - r));
        cv.Fill(c, Materials.Gold(cy - r, cy + r));
        var face = Shape.Circle(cx, cy, r * 0.8f);
        cv.Fill(face, Radial(cx - 0.05f, cy - 0.08f, r, Hex(0xFFFFFF), Hex(0xDCE4F2)));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            // Marks 0, 3, 6 and 9 are the quarters and twice as long. Mark 0 points right and the
            // rest follow clockwise, as y points down; each starts at 0.72r and grows inwards, so
            // the outer ends line up.
            var len = i % 3 == 0 ? 0.06f : 0.03f;
            var o = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p0 = new Vector2(cx, cy) + o * (r * 0.72f);
            cv.Fill(Shape.Capsule(p0, p0 - o * len, 0.008f), Hex(0x2A2440));
        }
        var centre = new Vector2(cx, cy);
        // The hands get thinner as they get longer, which is what tells them apart, and the red
        // pin drawn after them hides where they meet.
        cv.Fill(Shape.Capsule(centre, centre + new Vector2(-0.12f, -0.1f), 0.016f), Hex(0x2A2440));
        cv.Fill(Shape.Capsule(centre, centre + new Vector2(0.15f, -0.12f), 0.011f), Hex(0x2A2440));
        cv.Fill(Shape.Capsule(centre, centre + new Vector2(0.04f, 0.2f), 0.006f), Hex(0xE8263A));
        cv.Fill(Shape.Circle(cx, cy, 0.025f), Hex(0xE8263A));
        PiecePainter.Gloss(cv, face, cx - 0.1f, cy - 0.15f, 0.18f, 0.07f, 0.55f);
        cv.Fill(c.Stroke(cv.Pixel), Palette.GoldDark);
    }

    /// <summary>A treasure chest on the board.</summary>
    public static void Chest(ArtCanvas cv) => TreasureChest(cv, Palette.Wood, Palette.Gold, Palette.GoldDark, 0);

    /// <summary>
    /// The wood and band colours are the caller's, so one drawing serves chests of several looks.
    /// The glow argument is only compared with zero: any positive value gives the same halo.
    /// </summary>
    public static void TreasureChest(ArtCanvas cv, Vector4 wood, Vector4 band, Vector4 bandDark, int glow)
    {
        var body = Shape.Box(0.5f, 0.66f, 0.4f, 0.22f, 0.04f);
        var lid = Shape.Box(0.5f, 0.36f, 0.4f, 0.16f, 0.04f).Union(Shape.Ellipse(0.5f, 0.34f, 0.4f, 0.16f)).Intersect(Shape.Box(0.5f, 0.33f, 0.4f, 0.2f));
        // The joined outline serves the halo, shadow, straps and final contour, so the chest reads
        // as one object although body and lid are filled separately.
        var all = body.Union(lid);
        if (glow > 0) cv.Glow(all, Hex(0xFFE88A, 0.8f), 0.08f);
        cv.Shadow(all, 0, 0.03f, 0.05f, 0.45f);
        var woodPaint = Materials.Wood(33, 0, wood, 0.8f);
        cv.Fill(body, woodPaint);
        // The lid overlaps the body between y 0.44 and about 0.52, so it has to be filled after
        // it. The dark strip at 0.5 then marks the opening.
        cv.Fill(lid, Materials.Wood(34, 0.08f, wood, 0.8f));
        cv.Fill(Shape.Box(0.5f, 0.5f, 0.4f, 0.015f), new Vector4(0, 0, 0, 0.5f));
        Materials.Bevel(cv, body, 0.02f, 0.35f);
        Materials.Bevel(cv, lid, 0.02f, 0.35f);
        foreach (var x in new[] { 0.2f, 0.8f })
        {
            // The strap is taller than the chest on purpose: the intersection cuts it to the
            // silhouette, so its ends follow the curve of the lid.
            var strap = Shape.Box(x, 0.55f, 0.045f, 0.42f).Intersect(all);
            cv.Fill(strap, Vertical(0.2f, Lighten(band, 0.3f), 0.9f, bandDark));
            cv.Fill(strap.Stroke(cv.Pixel * 0.8f), bandDark);
        }
        var plate = Shape.Box(0.5f, 0.55f, 0.085f, 0.1f, 0.025f);
        cv.Fill(plate, Vertical(0.45f, Lighten(band, 0.35f), 0.65f, bandDark));
        cv.Fill(Shape.Circle(0.5f, 0.54f, 0.025f).Union(Shape.Box(0.5f, 0.59f, 0.01f, 0.03f)), Hex(0x2A1808));
        cv.Fill(all.Stroke(cv.Pixel * 1.1f), Darken(wood, 0.7f));
        PiecePainter.Gloss(cv, lid, 0.4f, 0.26f, 0.18f, 0.04f, 0.4f, 0);
    }

    /// <summary>A rolled scroll; the top of a stack also carries a red wax seal and ribbon.</summary>
    public static void Manuscrit(ArtCanvas cv, int stage)
    {
        var sheet = Shape.Box(0.5f, 0.5f, 0.3f, 0.33f, 0.02f);
        cv.Shadow(sheet, 0, 0.03f, 0.05f, 0.4f);
        cv.Fill(sheet, (p, d) =>
        {
            var n = Fbm(p.X * 8, p.Y * 8, 71);
            // Noise contributes up to 0.6 and nearness to the edge up to 0.4, so the mix stays
            // within its range if the noise does, and the parchment is darkest along its last
            // 0.05.
            return Mix(Hex(0xFFF3D2), Hex(0xE2C48E), n * 0.6f + Math.Clamp(1 + d / 0.05f, 0, 1) * 0.4f);
        });
        for (var i = 0; i < 5; i++)
        {
            var y = 0.3f + i * 0.09f;
            // Half the length of a line of writing: four lines run from x 0.3 to 0.7, and the last
            // stops at 0.54 like the end of a paragraph.
            var w = i == 4 ? 0.12f : 0.2f;
            cv.Fill(Shape.Capsule(0.3f, y, 0.3f + w * 2, y, 0.011f), Hex(0x7A5A3A, 0.55f));
        }
        // The rolls are centred on the sheet's top and bottom edges, 0.17 and 0.83, so the paper
        // seems to wind into them.
        foreach (var y in new[] { 0.17f, 0.83f })
        {
            var roll = Shape.Capsule(0.16f, y, 0.84f, y, 0.065f);
            cv.Fill(roll, Vertical(y - 0.065f, Hex(0xFFF6DE), y + 0.065f, Hex(0xC9A26A)));
            cv.Fill(Shape.Circle(0.16f, y, 0.05f), Hex(0x8A5A2A));
            cv.Fill(Shape.Circle(0.84f, y, 0.05f), Hex(0x8A5A2A));
            cv.Fill(roll.Stroke(cv.Pixel), Hex(0x8A6A3A));
        }
        cv.Fill(sheet.Stroke(cv.Pixel), Hex(0xA88A5A));
        if (stage >= 1)
        {
            // The ribbon starts at the height of the seal's centre and is drawn before it, so the
            // wax hides its upper end.
            var ribbon = Shape.Polygon(0.6f, 0.62f, 0.68f, 0.92f, 0.72f, 0.86f, 0.77f, 0.93f, 0.74f, 0.62f).Offset(0.005f);
            cv.Fill(ribbon, Vertical(0.6f, Hex(0xE8263A), 0.93f, Hex(0x8A0A1A)));
            var seal = Shape.Curve(t =>
            {
                var a = t * MathF.Tau;
                // Nine whole waves per turn give the wax its scalloped edge and let the curve
                // close; the radius varies between about 0.089 and 0.101.
                var rr = 0.095f * (1 + 0.06f * MathF.Sin(a * 9));
                return new Vector2(0.68f + MathF.Cos(a) * rr, 0.62f + MathF.Sin(a) * rr);
            }, 72);
            cv.Shadow(seal, 0, 0.01f, 0.02f, 0.4f);
            cv.Fill(seal, Radial(0.66f, 0.6f, 0.1f, Hex(0xFF5A5A), Hex(0xA00A1A)));
            cv.Fill(Shape.Star(0.68f, 0.62f, 0.05f, 0.022f), Hex(0x7A0010, 0.8f));
            cv.Fill(Shape.Circle(0.65f, 0.59f, 0.015f), new Vector4(1, 1, 1, 0.6f));
        }
    }

    /// <summary>A flower: full bloom at the top stage, fewer petals at each lower one.</summary>
    public static void Flower(ArtCanvas cv, int stage)
    {
        const float cx = 0.5f, cy = 0.46f;
        // leaves
        foreach (var s in new[] { -1f, 1f })
        {
            // The sign mirrors both the position and the tilt, which makes the two leaves a
            // symmetrical pair.
            var leaf = Shape.Ellipse(cx + s * 0.22f, 0.8f, 0.17f, 0.07f).Rotate(s * -0.5f, cx + s * 0.22f, 0.8f);
            cv.Shadow(leaf, 0, 0.02f, 0.03f, 0.3f);
            cv.Fill(leaf, Vertical(0.72f, Hex(0x8AE05A), 0.88f, Hex(0x2E8A2A)));
            cv.Fill(Shape.Capsule(cx + s * 0.08f, 0.84f, cx + s * 0.34f, 0.74f, 0.006f), Hex(0x2A7A22, 0.7f));
        }
        cv.Fill(Shape.Capsule(cx, 0.6f, cx, 0.92f, 0.025f), Hex(0x3E9A2E));
        // Stages 0 to 3 give 2, 4, 6 and 8 petals. The loop below stops at 8, so a higher stage
        // adds none.
        var petals = (stage + 1) * 2;
        var petalColour = stage switch { 3 => Hex(0xFF5A9A), 2 => Hex(0xFF7AB0), 1 => Hex(0xFF9AC4), _ => Hex(0xFFB8D4) };
        for (var i = 0; i < 8; i++)
        {
            if (i >= petals) break;
            // The angle depends on the index and not on the number of petals: they fill clockwise
            // from the top in steps of 45 degrees. A lower stage therefore leaves a gap, and the
            // remaining petals stay where they were.
            var a = -MathF.PI / 2 + i * MathF.Tau / 8;
            var px = cx + MathF.Cos(a) * 0.18f;
            var py = cy + MathF.Sin(a) * 0.18f;
            var petal = Shape.Ellipse(px, py, 0.14f, 0.085f).Rotate(a, px, py);
            cv.Shadow(petal, 0, 0.015f, 0.02f, 0.25f);
            // The gradient is centred on the flower, not on the petal, so the shading runs evenly
            // outwards. Its radius of 0.34 just exceeds the petal tips at 0.18 + 0.14 = 0.32.
            cv.Fill(petal, Radial(cx, cy, 0.34f, Lighten(petalColour, 0.5f), petalColour));
            cv.Fill(petal.Stroke(cv.Pixel * 0.8f), Darken(petalColour, 0.45f));
        }
        // Drawn after the petals because their inner ends reach to 0.04 from the centre, and the
        // heart, with radius 0.11, has to cover them.
        var heart = Shape.Circle(cx, cy, 0.11f);
        cv.Shadow(heart, 0, 0.015f, 0.02f, 0.3f);
        cv.Fill(heart, Radial(cx - 0.03f, cy - 0.03f, 0.13f, Hex(0xFFF1A0), Hex(0xF0A010)));
        for (var i = 0; i < 7; i++)
        {
            var a = i * 2.4f;
            cv.Fill(Shape.Circle(cx + MathF.Cos(a) * 0.055f, cy + MathF.Sin(a) * 0.055f, 0.012f), Hex(0xB06A08, 0.7f));
        }
        cv.Fill(heart.Stroke(cv.Pixel), Hex(0xA86008));
    }

    /// <summary>A paper lantern: unlit at stage 0, glowing brighter at each higher stage.</summary>
    public static void Lantern(ArtCanvas cv, int stage)
    {
        const float cx = 0.5f, cy = 0.52f;
        var body = Shape.Ellipse(cx, cy, 0.3f, 0.27f);
        // Brightness runs 0, 0.5, 1 for stages 0 to 2 and drives the halo, paper, flame and gloss.
        // It is not clamped, so a higher stage would go above 1.
        var light = stage / 2f;
        if (stage > 0) cv.Glow(body, Hex(0xFFD060, 0.5f + 0.3f * light), 0.06f + 0.06f * light);
        cv.Shadow(body, 0, 0.03f, 0.05f, 0.4f);
        var paperDark = stage == 0 ? Hex(0x8A1A1A) : Hex(0xC82A1A);
        var paperLight = stage switch { 0 => Hex(0xB83A2A), 1 => Hex(0xFF7A3A), _ => Hex(0xFFD070) };
        var c = new Vector2(cx, cy);
        cv.Fill(body, (p, d) =>
        {
            var q = (p - c) / new Vector2(0.3f, 0.27f);
            // The arcsine turns the horizontal position into an angle around the lantern, so the
            // ribs crowd towards the sides as on a round body: they fall at q.X 0 and about 0.78
            // either side. The clamp is needed because Fill also asks for colours just outside the
            // edge, where the arcsine would give NaN.
            var rib = MathF.Abs(MathF.Sin(MathF.Asin(Math.Clamp(q.X, -1, 1)) * 3.5f));
            var glow = 1 - q.LengthSquared();
            // The glow is 1 at the centre and falls to 0 at the rim. An unlit lantern uses half of
            // it, so its paper still looks rounded.
            var col = Mix(paperDark, paperLight, glow * (0.5f + 0.5f * light));
            return Mix(col, Darken(paperDark, 0.4f), Smooth(0.2f, 0f, rib) * 0.5f);
        });
        cv.Fill(body.Stroke(cv.Pixel), Hex(0x5A0A0A));
        var top = Shape.Box(cx, cy - 0.27f, 0.14f, 0.04f, 0.015f);
        var bottom = Shape.Box(cx, cy + 0.27f, 0.12f, 0.035f, 0.015f);
        cv.Fill(top, Materials.Gold(cy - 0.31f, cy - 0.23f));
        cv.Fill(bottom, Materials.Gold(cy + 0.23f, cy + 0.31f));
        cv.Fill(Shape.Capsule(cx, cy - 0.31f, cx, cy - 0.42f, 0.012f), Palette.GoldDark);
        cv.Fill(Shape.Ring(cx, cy - 0.44f, 0.03f, 0.01f), Palette.Gold);
        var tassel = Shape.Polygon(cx - 0.03f, cy + 0.3f, cx + 0.03f, cy + 0.3f, cx + 0.05f, cy + 0.45f, cx - 0.05f, cy + 0.45f).Offset(0.005f);
        cv.Fill(tassel, Vertical(cy + 0.3f, Hex(0xFFD21F), cy + 0.45f, Hex(0xE8263A)));
        if (stage > 0) cv.Fill(Shape.Ellipse(cx, cy, 0.08f + 0.04f * light, 0.1f + 0.05f * light), Hex(0xFFF6C0, 0.35f + 0.3f * light), 1, 0.06f);
        PiecePainter.Gloss(cv, body, cx - 0.12f, cy - 0.14f, 0.12f, 0.06f, 0.3f + 0.2f * light);
    }

    /// <summary>A red apple with a leaf.</summary>
    public static void Apple(ArtCanvas cv) => Apple(cv, 0.5f, 0.54f, 0.34f);

    /// <summary>
    /// Everything but the outline width is a multiple of r, so the same drawing works as a single
    /// item and as the small fruit on the tree. Passing false for shadow leaves out the drop
    /// shadow.
    /// </summary>
    public static void Apple(ArtCanvas cv, float cx, float cy, float r, bool shadow = true)
    {
        // Two overlapping circles blended over 0.2r make the broad shoulders, about 1.04r to
        // either side, and the small circle removed at the top makes the dip for the stalk.
        var apple = Shape.Circle(cx - r * 0.32f, cy, r * 0.72f).SmoothUnion(Shape.Circle(cx + r * 0.32f, cy, r * 0.72f), r * 0.2f)
            .Subtract(Shape.Circle(cx, cy - r * 0.82f, r * 0.16f));
        if (shadow) cv.Shadow(apple, 0, r * 0.1f, r * 0.15f, 0.4f);
        cv.Fill(apple, Rim(Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.5f, Hex(0xFF6A5A), Hex(0x9A0A14)), Hex(0x6A0008), r * 0.2f));
        cv.Fill(Shape.Capsule(cx, cy - r * 0.55f, cx + r * 0.08f, cy - r * 1.0f, r * 0.06f), Hex(0x6A3A1A));
        var leaf = Shape.Ellipse(cx + r * 0.32f, cy - r * 0.9f, r * 0.26f, r * 0.11f).Rotate(-0.5f, cx + r * 0.32f, cy - r * 0.9f);
        cv.Fill(leaf, Vertical(cy - r * 1.1f, Hex(0x9AE05A), cy - r * 0.7f, Hex(0x2E8A2A)));
        PiecePainter.Gloss(cv, apple, cx - r * 0.4f, cy - r * 0.3f, r * 0.22f, r * 0.12f, 0.7f, -1.0f);
        cv.Fill(apple.Stroke(cv.Pixel * 0.9f), Hex(0x5A0008));
    }

    /// <summary>An apple tree over a 2 by 2 cell block, with stage + 1 apples left.</summary>
    public static void Apples(ArtCanvas cv, int stage)
    {
        var trunk = Shape.Polygon(0.44f, 0.95f, 0.56f, 0.95f, 0.54f, 0.6f, 0.46f, 0.6f).Offset(0.01f);
        cv.Shadow(Shape.Ellipse(0.5f, 0.95f, 0.3f, 0.04f), 0, 0, 0.03f, 0.35f);
        cv.Fill(trunk, Materials.Wood(44));
        cv.Fill(trunk.Stroke(cv.Pixel), Palette.WoodDark);
        // The canopy follows the trunk so that it hides the trunk's upper end. The smooth unions
        // round off the creases between the six circles, and the result is one shape with a single
        // outline.
        var canopy = Shape.Circle(0.5f, 0.38f, 0.3f)
            .SmoothUnion(Shape.Circle(0.25f, 0.5f, 0.2f), 0.06f)
            .SmoothUnion(Shape.Circle(0.75f, 0.5f, 0.2f), 0.06f)
            .SmoothUnion(Shape.Circle(0.3f, 0.26f, 0.18f), 0.06f)
            .SmoothUnion(Shape.Circle(0.7f, 0.26f, 0.18f), 0.06f)
            .SmoothUnion(Shape.Circle(0.5f, 0.62f, 0.18f), 0.06f);
        cv.Shadow(canopy, 0, 0.02f, 0.04f, 0.4f);
        cv.Fill(canopy, (p, d) =>
        {
            var n = Fbm(p.X * 10, p.Y * 10, 81);
            var c = Mix(Hex(0x8AE05A), Hex(0x2E8A2A), p.Y * 0.9f + n * 0.4f - 0.1f);
            var edge = Math.Clamp(1 + d / 0.05f, 0, 1);
            return Mix(c, Hex(0x1E6A1E), edge * 0.5f);
        });
        for (var i = 0; i < 9; i++)
        {
            var x = 0.2f + Hash(i, 1, 91) * 0.6f;
            var y = 0.15f + Hash(i, 2, 91) * 0.5f;
            // Faint, widely feathered spots suggest clumps of lit leaves; their places come from
            // the index, so they are the same at each stage.
            cv.Fill(Shape.Circle(x, y, 0.05f), Hex(0xB8F080, 0.35f), 1, 0.03f);
        }
        cv.Fill(canopy.Stroke(cv.Pixel), Hex(0x1E5A1A));
        (float x, float y)[] spots = { (0.5f, 0.3f), (0.3f, 0.45f), (0.7f, 0.45f), (0.4f, 0.62f), (0.62f, 0.64f) };
        // Draws stage + 1 apples, limited by the five spots. They are taken from the front of the
        // list, so when the stage drops the last one disappears and the others keep their places.
        for (var i = 0; i <= stage && i < spots.Length; i++) Apple(cv, spots[i].x, spots[i].y, 0.085f);
    }
}
