using System.Diagnostics;

namespace Gemfall.Desktop.Art;

/// <summary>
/// Draws every picture the game names, in parallel, from the painters. Ids without a painter of
/// their own still get a neutral badge, and are reported, so the game never shows a hole.
/// </summary>
internal static class ArtBook
{
    public const int PieceSize = 128;

    public static List<SpriteArt> Generate(IEnumerable<string> ids, out TimeSpan elapsed)
    {
        var sw = Stopwatch.StartNew();
        var list = ids.Distinct().ToArray();
        var results = new SpriteArt[list.Length];
        Parallel.For(0, list.Length, i => results[i] = Draw(list[i]));
        elapsed = sw.Elapsed;
        return results.ToList();
    }

    public static SpriteArt Draw(string id) => Draw(id, length => new byte[length]);

    /// <summary>A picture with its levels, into a buffer of at least the length asked for that <paramref name="buffer"/> hands out.</summary>
    public static SpriteArt Draw(string id, Func<int, byte[]> buffer)
    {
        var sw = Stopwatch.StartNew();
        var (w, h, slice) = Format(id);
        using var canvas = new ArtCanvas(w, h);
        var dedicated = Painters.Paint(id, canvas);
        if (!dedicated) InterfacePainter.Badge(canvas, id);
        var (total, levels) = MipmapSize(w, h);
        var bytes = buffer(total);
        canvas.WriteBytes(bytes);
        AddLevels(bytes, w, h);
        return new SpriteArt(id, w, h, slice, bytes, levels, dedicated, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Appends the smaller levels, each a 2 by 2 average of the one before. Averaging premultiplied
    /// colour is exact, and doing it here spares the graphics driver, which is slow at it in software.
    /// </summary>
    public static (byte[] bytes, int levels) WithMipmaps(byte[] top, int w, int h)
    {
        var (total, levels) = MipmapSize(w, h);
        var bytes = new byte[total];
        Buffer.BlockCopy(top, 0, bytes, 0, w * h * 4);
        AddLevels(bytes, w, h);
        return (bytes, levels);
    }

    /// <summary>Bytes of a picture with all its levels, and how many levels.</summary>
    public static (int bytes, int levels) MipmapSize(int w, int h)
    {
        var total = 0;
        var levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 4;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        return (total, levels);
    }

    /// <summary>A 2 by 2 average of an RGBA image into one of the given smaller size (edges clamped).</summary>
    public static void Halve(byte[] src, int sw, int sh, byte[] dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (var c = 0; c < 4; c++)
            {
                var sum = src[(y0 * sw + x0) * 4 + c] + src[(y0 * sw + x1) * 4 + c] + src[(y1 * sw + x0) * 4 + c] + src[(y1 * sw + x1) * 4 + c];
                dst[(y * dw + x) * 4 + c] = (byte)((sum + 2) / 4);
            }
        }
    }

    /// <summary>Fills the levels after the first, which the array already holds.</summary>
    public static void AddLevels(byte[] bytes, int w, int h)
    {
        int src = 0, dst = w * h * 4, sw = w, sh = h;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            for (var x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var c = 0; c < 4; c++)
                {
                    var sum = bytes[src + (y0 * sw + x0) * 4 + c] + bytes[src + (y0 * sw + x1) * 4 + c]
                              + bytes[src + (y1 * sw + x0) * 4 + c] + bytes[src + (y1 * sw + x1) * 4 + c];
                    bytes[dst + (y * dw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>Texture size and nine-slice border of a picture.</summary>
    public static (int width, int height, int slice) Format(string id) => id switch
    {
        "background" or "menu_background" or "loading_cover" => (256, 512, 0),
        "logo" => (256, 128, 0),
        _ when id.StartsWith("map_block_", StringComparison.Ordinal) => (512, 926, 0),
        _ when id.StartsWith("map_stars_", StringComparison.Ordinal) => (256, 128, 0),
        "map_avatar" => (128, 151, 0),
        "ui_coinbar" => (128, 64, 30),
        "ui_button_gray" or "ui_button_purple" => (128, 128, 44),
        "ui_slot" => (128, 128, 40),
        "ui_today" => (128, 128, 40),
        "ui_row" or "ui_warning" or "ui_ribbon" => (128, 64, 28),
        "ui_glow" or "ui_rays" or "ui_shine" => (256, 256, 0),
        // Nine-sliced pictures keep their corners in proportion to the short side they are drawn at, and the
        // popups' panel and the board's back are drawn 400 to 900 pixels across: painted at 128 their corners
        // were magnified four times and showed the texels as steps along the curve.
        "board_back" => (512, 512, 160),
        "white" => (16, 16, 0),
        "ui_panel" => (512, 512, 176),
        "ui_topbar" => (128, 128, 40),
        "ui_button" or "ui_button_green" => (128, 128, 44),
        "ui_bar_back" or "ui_bar_fill" => (128, 64, 30),
        _ when id.StartsWith("apples_", StringComparison.Ordinal) => (256, 256, 0),
        "portal_ring" => (256, 256, 0),
        _ when EffectPainter.Format(id) is var (fw, fh) => (fw, fh, 0),
        _ => (PieceSize, PieceSize, 0),
    };
}
