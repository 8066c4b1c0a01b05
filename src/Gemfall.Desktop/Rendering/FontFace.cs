using System.Text;
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// One font's glyphs, rasterized once at <see cref="BaseSize"/> and drawn from the sprite atlas at any
/// size: each glyph has a white coverage picture and a dark ring around it for outlined text, so a
/// label that changes (a score, a countdown) costs nothing but its quads.
/// </summary>
internal sealed class FontFace
{
    public const int BaseSize = 64;
    /// <summary>Outline radius as a share of the size, as the outlined labels have always had.</summary>
    public const float RingShare = 0.07f;
    private const int LookupSize = 0x2800;

    private readonly short[] lookup = new short[LookupSize];
    private int fallback;
    public readonly int size;
    public readonly float[] offsetX, offsetY, advance;
    public readonly int[] width, height;
    /// <summary>Margin of the ring picture around the glyph's own, in base pixels.</summary>
    public readonly int ringMargin;
    public readonly int[] fillHandle, ringHandle;
    private readonly string name;
    /// <summary>The character of each glyph.</summary>
    public readonly int[] codepoint;
    // Each glyph's coverage until its picture is in the atlas; rarer scripts keep theirs until a text needs them.
    private readonly byte[]?[] coverage;

    public int Count => offsetX.Length;

    private FontFace(string name, int size, int count)
    {
        this.name = name;
        this.size = size;
        offsetX = new float[count];
        offsetY = new float[count];
        advance = new float[count];
        width = new int[count];
        height = new int[count];
        fillHandle = new int[count];
        ringHandle = new int[count];
        codepoint = new int[count];
        coverage = new byte[]?[count];
        Array.Fill(fillHandle, -1);
        Array.Fill(ringHandle, -1);
        Array.Fill(lookup, (short)-1);
        // The ring's reach plus the half pixel a filtered copy spreads.
        ringMargin = (int)MathF.Ceiling(Ring(size) + 0.5f);
    }

    private static float Ring(int size) => MathF.Max(1f, size * RingShare);

    /// <summary>The glyph of a codepoint, or of '?' when the font lacks it.</summary>
    public int Glyph(int codepoint) => (uint)codepoint < LookupSize && lookup[codepoint] is >= 0 and var g ? g : fallback;

    /// <summary>Reads glyphs from raylib's glyph records; their images are copied, not kept.</summary>
    public static unsafe FontFace FromGlyphs(string name, int size, GlyphInfo* glyphs, int count)
    {
        var face = new FontFace(name, size, count);
        var fallback = 0;
        for (var i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i];
            if ((uint)g.Value < LookupSize && face.lookup[g.Value] < 0) face.lookup[g.Value] = (short)i;
            if (g.Value == '?') fallback = i;
            face.codepoint[i] = g.Value;
            face.offsetX[i] = g.OffsetX;
            face.offsetY[i] = g.OffsetY;
            face.width[i] = g.Image.Width;
            face.height[i] = g.Image.Height;
            face.advance[i] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            if (g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0) continue;
            var n = g.Image.Width * g.Image.Height;
            var coverage = new byte[n];
            var colours = Raylib.LoadImageColors(g.Image);
            var any = false;
            // Grey images read back opaque with the coverage in the grey; grey-alpha ones carry it in alpha.
            for (var p = 0; p < n; p++)
            {
                coverage[p] = Math.Min(colours[p].R, colours[p].A);
                any |= coverage[p] != 0;
            }
            Raylib.UnloadImageColors(colours);
            if (any) face.coverage[i] = coverage;
        }
        face.fallback = fallback;
        // The font loader gives spaces other than the plain one (the no-break space French puts before
        // "?" and ":") neither picture nor advance: they take the plain space's width.
        var space = (uint)' ' < LookupSize && face.lookup[' '] is >= 0 and var sp ? face.advance[sp] : 0;
        for (var i = 0; i < count; i++)
            if (face.advance[i] == 0 && Rune.IsValid(face.codepoint[i]) && Rune.GetUnicodeCategory(new Rune(face.codepoint[i])) == System.Globalization.UnicodeCategory.SpaceSeparator)
                face.advance[i] = space;
        return face;
    }

    /// <summary>
    /// The glyph pictures for the atlas: each glyph's coverage, and a ring for the printable ASCII ones,
    /// for the characters <paramref name="include"/> takes (all when null) whose pictures are not in yet.
    /// Rarer glyphs are outlined by drawing them eight times, which keeps the atlas small.
    /// </summary>
    public List<SpriteArt> Art(Func<int, bool>? include = null)
    {
        var glyphs = new List<(int g, byte[] coverage)>();
        for (var g = 0; g < Count; g++)
            if (coverage[g] is { } c && (include == null || include(codepoint[g]))) glyphs.Add((g, c));
        var ring = Ring(size);
        var art = new SpriteArt?[glyphs.Count * 2];
        Parallel.For(0, glyphs.Count, i =>
        {
            var (g, coverage) = glyphs[i];
            int w = width[g], h = height[g];
            var fill = new byte[w * h * 4];
            for (var p = 0; p < w * h; p++) fill[4 * p] = fill[4 * p + 1] = fill[4 * p + 2] = fill[4 * p + 3] = coverage[p];
            var (fillBytes, fillLevels) = ArtBook.WithMipmaps(fill, w, h);
            art[2 * i] = new SpriteArt(FillId(g), w, h, 0, fillBytes, fillLevels, true, 0);
            if (!HasRing(g)) return;
            var (ringPixels, rw, rh) = RingOf(coverage, w, h, ring, ringMargin);
            var (ringBytes, ringLevels) = ArtBook.WithMipmaps(ringPixels, rw, rh);
            art[2 * i + 1] = new SpriteArt(RingId(g), rw, rh, 0, ringBytes, ringLevels, true, 0);
        });
        return art.OfType<SpriteArt>().ToList();
    }

    /// <summary>True when the glyph has a picture that is not in the atlas yet.</summary>
    public bool Pending(int glyph) => coverage[glyph] != null;

    private bool HasRing(int glyph)
    {
        for (var c = 33; c < 127; c++)
            if (lookup[c] == glyph) return true;
        return false;
    }

    /// <summary>Finds the handles of the glyphs the atlas holds now, and lets their coverage go.</summary>
    public void Resolve(SpriteAtlas atlas)
    {
        for (var g = 0; g < Count; g++)
        {
            if (coverage[g] == null || atlas.Handle(FillId(g)) is var fill && fill < 0) continue;
            fillHandle[g] = fill;
            ringHandle[g] = atlas.Handle(RingId(g));
            coverage[g] = null;
        }
    }

    public static bool IsGlyph(string id) => id.StartsWith("glyph:", StringComparison.Ordinal);

    private string FillId(int glyph) => $"glyph:{name}:{glyph}";
    private string RingId(int glyph) => $"glyph:{name}:{glyph}:ring";

    /// <summary>
    /// The dark ring: the glyph drawn eight times around a circle in the outline colour, each copy over
    /// the others, exactly as the outline was drawn with text; one colour makes the order irrelevant.
    /// </summary>
    public static (byte[] pixels, int w, int h) RingOf(byte[] coverage, int w, int h, float radius, int margin)
    {
        int rw = w + 2 * margin, rh = h + 2 * margin;
        var clear = new float[rw * rh];
        Array.Fill(clear, 1f);
        for (var o = 0; o < 8; o++)
        {
            var a = o * MathF.PI / 4;
            float dx = MathF.Cos(a) * radius, dy = MathF.Sin(a) * radius;
            for (var y = 0; y < rh; y++)
            for (var x = 0; x < rw; x++)
            {
                var c = Sample(coverage, w, h, x + 0.5f - margin - dx, y + 0.5f - margin - dy);
                if (c > 0) clear[y * rw + x] *= 1 - OutlineAlpha * c;
            }
        }
        var pixels = new byte[rw * rh * 4];
        for (var p = 0; p < rw * rh; p++)
        {
            var alpha = 1 - clear[p];
            pixels[4 * p] = (byte)(OutlineColour.X * alpha * 255 + 0.5f);
            pixels[4 * p + 1] = (byte)(OutlineColour.Y * alpha * 255 + 0.5f);
            pixels[4 * p + 2] = (byte)(OutlineColour.Z * alpha * 255 + 0.5f);
            pixels[4 * p + 3] = (byte)(alpha * 255 + 0.5f);
        }
        return (pixels, rw, rh);
    }

    public static readonly System.Numerics.Vector3 OutlineColour = new(0.12f, 0.05f, 0.2f);
    public const float OutlineAlpha = 0.85f;

    /// <summary>Bilinear coverage at a point of the glyph (pixel centres at half-integers), 0 outside.</summary>
    private static float Sample(byte[] coverage, int w, int h, float x, float y)
    {
        x -= 0.5f;
        y -= 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int xx, int yy) => xx < 0 || yy < 0 || xx >= w || yy >= h ? 0 : coverage[yy * w + xx] / 255f;
        var top = At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx;
        var bottom = At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx;
        return top * (1 - fy) + bottom * fy;
    }
}
