/*
 * Checks the pictures ArtBook draws by measuring their bytes against thresholds rather than stored
 * images, so a painter may change as long as its picture stays distinct. A pixel array holds four
 * bytes a pixel with alpha last, the full-size level first and its mipmaps after it. Loops bounded
 * by width times height therefore see the full-size level only. The private helpers turn two
 * pictures into one number, which the tests compare with a limit.
 */
using Gemfall.Desktop.Art;
using Gemfall.Meta;

namespace Gemfall.Desktop.Tests;

/// <summary>The procedural pictures, checked on the CPU without a window.</summary>
public class ArtTests
{
    public static TheoryData<string> AllIds()
    {
        var data = new TheoryData<string>();
        foreach (var id in SpriteManager.instance.AllSprites().Distinct()) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllIds))]
    public void EveryPictureIsDrawnByItsOwnPainter(string id)
    {
        var art = ArtBook.Draw(id);
        Assert.True(art.dedicated, $"{id} has no painter of its own");
        var pixels = art.width * art.height;
        var opaque = 0;
        // Alpha of 16 or less counts as undrawn. A 128 by 128 picture has 16384 pixels, so it
        // needs at least 328 above that.
        for (var i = 0; i < pixels; i++) if (art.pixels[4 * i + 3] > 16) opaque++;
        Assert.True(opaque > pixels / 50, $"{id} is nearly empty ({opaque} of {pixels} pixels drawn)");
    }

    [Theory]
    [InlineData("box", 3)]
    [InlineData("coloredbox_2", 3)]
    [InlineData("metal", 3)]
    [InlineData("cookie", 3)]
    [InlineData("ice", 3)]
    [InlineData("chain", 2)]
    [InlineData("stone", 2)]
    [InlineData("manuscrit", 2)]
    [InlineData("lantern", 3)]
    [InlineData("flower", 4)]
    [InlineData("apples", 5)]
    public void EachStageLooksDifferent(string kind, int stages)
    {
        var pictures = Enumerable.Range(0, stages).Select(s => ArtBook.Draw($"{kind}_{s}").pixels).ToArray();
        // Only neighbouring stages are compared: three stages give the pairs 0-1 and 1-2, not 0-2.
        for (var s = 1; s < stages; s++)
        {
            var changed = ChangedShare(pictures[s - 1], pictures[s]);
            Assert.True(changed > 0.01, $"{kind}_{s - 1} and {kind}_{s} look alike ({changed:P1} of the pixels differ)");
        }
    }

    [Fact]
    public void PieceColoursDifferInShapeAlone()
    {
        // what a player who cannot tell the colours apart still sees: the silhouettes
        var masks = Enumerable.Range(0, 6).Select(c => Mask(ArtBook.Draw($"classic_{c}"))).ToArray();
        // Starting b after a visits each of the 15 pairs once and never compares a mask with
        // itself.
        for (var a = 0; a < 6; a++)
        for (var b = a + 1; b < 6; b++)
        {
            var overlap = Overlap(masks[a], masks[b]);
            Assert.True(overlap < 0.85, $"classic_{a} and classic_{b} have nearly the same outline (overlap {overlap:P0})");
        }
    }

    [Fact]
    public void MipmapsFollowTheTopLevel()
    {
        var art = ArtBook.Draw("classic_0");
        Assert.Equal(8, art.mipmaps); // 128 down to 1
        Assert.Equal((128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1) * 4, art.pixels.Length);
        // the 1 by 1 level is the average of the picture
        var last = art.pixels.AsSpan(art.pixels.Length - 4);
        var top = art.pixels.AsSpan(0, 128 * 128 * 4);
        for (var c = 0; c < 4; c++)
        {
            double sum = 0;
            for (var i = c; i < top.Length; i += 4) sum += top[i];
            // Each halving rounds to whole bytes, so the last level may drift from the exact mean
            // by up to 3.
            Assert.InRange(last[c], sum / (128 * 128) - 3, sum / (128 * 128) + 3);
        }
    }

    /// <summary>Share of the top level's pixels that differ clearly in some channel.</summary>
    private static double ChangedShare(byte[] a, byte[] b)
    {
        // Counts the pixels of the whole array, mipmaps included: 21845 for a 128 by 128 picture.
        var n = Math.Min(a.Length, b.Length) / 4;
        var changed = 0;
        for (var i = 0; i < n; i++)
        {
            var d = 0;
            for (var c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(a[4 * i + c] - b[4 * i + c]));
            if (d > 40) changed++;
        }
        return changed / (double)n;
    }

    private static bool[] Mask(SpriteArt art)
    {
        var mask = new bool[art.width * art.height];
        // the soft drop shadow is not part of the outline
        for (var i = 0; i < mask.Length; i++) mask[i] = art.pixels[4 * i + 3] > 200;
        return mask;
    }

    /// <summary>
    /// Shared pixels divided by pixels set in either mask: two masks of 100 sharing 80 give 80 /
    /// 120, about 0.67. Both need the same length. Two empty masks give NaN, which fails the
    /// caller's check.
    /// </summary>
    private static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        return both / (double)either;
    }
}
