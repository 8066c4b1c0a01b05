using System.Runtime.InteropServices;
using Gemfall.Desktop.Rendering;
using Raylib_cs;

namespace Gemfall.Desktop.Tests;

/// <summary>Glyph metrics, the text measure built on them and the glyph pictures, from a small made-up font.</summary>
public unsafe class FontFaceTests
{
    // 'a' 10 wide, 'b' 20, '?' 7; 'é' has a picture but no ring; ' ' has no picture; the no-break space
    // comes as the font loader gives it, with neither picture nor advance.
    private static FontFace Face()
    {
        var glyphs = new (int cp, int advance, int w, int h)[] { ('a', 10, 4, 4), ('b', 20, 4, 4), ('?', 7, 4, 4), ('é', 10, 4, 4), (' ', 5, 0, 0), ('\u00a0', 0, 0, 0) };
        var infos = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(glyphs.Length * sizeof(GlyphInfo)));
        var pixels = new List<IntPtr>();
        try
        {
            for (var i = 0; i < glyphs.Length; i++)
            {
                var (cp, advance, w, h) = glyphs[i];
                infos[i].Value = cp;
                infos[i].AdvanceX = advance;
                if (w == 0) continue;
                var data = (byte*)NativeMemory.AllocZeroed((nuint)(w * h));
                pixels.Add((IntPtr)data);
                data[w + 1] = 255; // one covered pixel near the corner
                infos[i].Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            }
            return FontFace.FromGlyphs("test", 40, infos, glyphs.Length);
        }
        finally
        {
            foreach (var p in pixels) NativeMemory.Free((void*)p);
            NativeMemory.Free(infos);
        }
    }

    [Theory]
    [InlineData("a", 40, 0, 10)]
    [InlineData("ab", 40, 0, 30)]
    [InlineData("ab", 20, 0, 15)]
    [InlineData("ab", 40, 3, 33)]          // spacing between glyphs, not after the last
    [InlineData("a\nab", 40, 0, 30)]       // the widest line
    [InlineData("ab\r\na", 40, 0, 30)]     // a carriage return takes no room
    [InlineData("z", 40, 0, 7)]            // a glyph the font lacks is measured as its '?'
    [InlineData("a b", 40, 0, 35)]         // a space advances though it has no picture
    [InlineData("a\u00a0?", 40, 0, 22)]    // a no-break space as wide as a space
    [InlineData("\n", 40, 0, 0)]
    public void TextIsMeasuredFromTheGlyphsAdvances(string text, float size, float spacing, float expected)
    {
        Assert.Equal(expected, FontSet.Widest(Face(), text, size, spacing), 3);
    }

    [Fact]
    public void PrintableGlyphsGetAFillAndARingOthersOnlyAFill()
    {
        var face = Face();
        var art = face.Art();
        var ids = art.Select(a => a.id).ToList();
        var a = face.Glyph('a');
        var accent = face.Glyph('é');
        Assert.Contains($"glyph:test:{a}", ids);
        Assert.Contains($"glyph:test:{a}:ring", ids);
        Assert.Contains($"glyph:test:{accent}", ids);
        Assert.DoesNotContain($"glyph:test:{accent}:ring", ids);
        Assert.DoesNotContain(ids, id => id.StartsWith($"glyph:test:{face.Glyph(' ')}", StringComparison.Ordinal));

        // The fill is white coverage, premultiplied.
        var fill = art.Single(x => x.id == $"glyph:test:{a}");
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, fill.pixels.AsSpan(4 * (4 + 1), 4).ToArray());
        Assert.Equal(0, fill.pixels[3]);
    }

    [Fact]
    public void TheRingSurroundsTheGlyphInTheOutlineColourAndLeavesItsMiddleOpen()
    {
        // A 9 by 9 glyph with only its centre covered: the ring's copies land on a circle around it.
        var coverage = new byte[81];
        coverage[4 * 9 + 4] = 255;
        const float radius = 3;
        const int margin = 4;
        var (pixels, w, h) = FontFace.RingOf(coverage, 9, 9, radius, margin);
        Assert.Equal((17, 17), (w, h));
        byte Alpha(int x, int y) => pixels[4 * (y * w + x) + 3];
        var centre = margin + 4;
        Assert.Equal(0, Alpha(centre, centre));
        // Straight right of the centre by the radius, one copy lands whole.
        var right = 4 * (centre * w + centre + 3);
        Assert.InRange(pixels[right + 3], 215, 218); // 0.85 of full
        var a = pixels[right + 3] / 255f;
        Assert.InRange(pixels[right], (int)(FontFace.OutlineColour.X * a * 255) - 1, (int)(FontFace.OutlineColour.X * a * 255) + 1);
        Assert.InRange(pixels[right + 2], (int)(FontFace.OutlineColour.Z * a * 255) - 1, (int)(FontFace.OutlineColour.Z * a * 255) + 1);
        // Nothing reaches past the radius and a half.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            if (MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) > radius + 1.5f) Assert.Equal(0, Alpha(x, y));
    }
}
