using System.Collections.Concurrent;
using System.Diagnostics;

namespace Gemfall.Desktop.Art;

/// <summary>
/// Draws every picture the game names, in parallel, from the painters. Ids without a painter of
/// their own still get a neutral badge, and are reported, so the game never shows a hole.
/// </summary>
internal static class ArtBook
{
    public const int PieceSize = 128;

    public static IReadOnlyList<SpriteArt> Generate(IEnumerable<string> ids, out TimeSpan elapsed)
    {
        var sw = Stopwatch.StartNew();
        var list = ids.Distinct().ToArray();
        var results = new SpriteArt[list.Length];
        Parallel.For(0, list.Length, i => results[i] = Draw(list[i]));
        elapsed = sw.Elapsed;
        return results;
    }

    public static SpriteArt Draw(string id)
    {
        var (w, h, slice) = Format(id);
        var canvas = new ArtCanvas(w, h);
        var dedicated = Painters.Paint(id, canvas);
        if (!dedicated) InterfacePainter.Badge(canvas, id);
        return new SpriteArt(id, w, h, slice, canvas.ToBytes(), dedicated);
    }

    /// <summary>Texture size and nine-slice border of a picture.</summary>
    public static (int width, int height, int slice) Format(string id) => id switch
    {
        "background" => (256, 512, 0),
        "board_back" => (128, 128, 40),
        "white" => (16, 16, 0),
        "ui_panel" => (128, 128, 44),
        "ui_topbar" => (128, 128, 40),
        "ui_button" or "ui_button_green" => (128, 128, 44),
        "ui_bar_back" or "ui_bar_fill" => (128, 64, 30),
        _ when id.StartsWith("apples_", StringComparison.Ordinal) => (256, 256, 0),
        "portal_ring" => (192, 192, 0),
        _ => (PieceSize, PieceSize, 0),
    };
}
