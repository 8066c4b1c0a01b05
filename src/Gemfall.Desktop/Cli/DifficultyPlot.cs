/*
 * Draws measured win rates per level over their designed bands into a raw RGBA buffer and returns
 * it encoded as a PNG. Render maps levels and rates to pixels through two local functions, and
 * everything is painted by Fill, which Line also uses for its dots. Paint is opaque, so the order
 * is bands, grid, curve, markers, each covering the one before.
 */
using Gemfall.Data;
using Gemfall.Desktop.Art;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// The difficulty curve as a picture: the designed band of every level shaded, the measured win rate
/// drawn over it (a dot per level, red where it leaves the band), grid lines every 10 % and every 5 levels.
/// </summary>
internal static class DifficultyPlot
{
    private const int Width = 1000, Height = 500, Left = 40, Right = 20, Top = 20, Bottom = 30;

    public static byte[] Render(IReadOnlyList<(int level, double winRate)> measured, DifficultyBands? bands)
    {
        var px = new byte[Width * Height * 4];
        Fill(px, 0, 0, Width, Height, (255, 255, 255));
        // The axis reaches the highest level found in either source; with nothing measured and no
        // bands it falls back to 1, so X never divides by zero.
        var last = Math.Max(measured.Count == 0 ? 1 : measured.Max(m => m.level), bands?.levels.Keys.DefaultIfEmpty(1).Max() ?? 1);
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        // Each level owns an equal column and X gives its centre: with last = 10, level 1 lands at
        // 40 + 0.5 / 10 * 940 = 87, and level 10.5 at 980, the right edge of the plot.
        double X(double level) => Left + (level - 0.5) / last * plotW;
        // Pixel rows grow downwards, so the rate is flipped: 1 gives row 20, 0.5 row 245 and 0 row
        // 470.
        double Y(double rate) => Top + (1 - rate) * plotH;

        if (bands != null)
            foreach (var (level, (min, max)) in bands.levels)
                Fill(px, (int)X(level - 0.5), (int)Y(max), (int)Math.Ceiling(X(level + 0.5)), (int)Y(min) + 1, (200, 225, 245));
        for (var r = 0; r <= 10; r++) Fill(px, Left, (int)Y(r / 10.0), Width - Right, (int)Y(r / 10.0) + 1, r == 0 || r == 10 ? (90, 90, 90) : (215, 215, 215));
        for (var l = 5; l <= last; l += 5)
        {
            Fill(px, (int)X(l), Top, (int)X(l) + 1, Height - Bottom, (225, 225, 225));
            Fill(px, (int)X(l), Height - Bottom, (int)X(l) + 1, Height - Bottom + (l % 10 == 0 ? 10 : 5), (90, 90, 90));
        }
        // Neighbours are joined in list order, so the curve only runs left to right if the caller
        // passes levels ascending.
        for (var i = 1; i < measured.Count; i++)
            Line(px, X(measured[i - 1].level), Y(measured[i - 1].winRate), X(measured[i].level), Y(measured[i].winRate), (40, 60, 140));
        foreach (var (level, rate) in measured)
        {
            var inside = bands == null || bands.Holds(level, rate);
            var (cx, cy) = ((int)X(level), (int)Y(rate));
            Fill(px, cx - 3, cy - 3, cx + 4, cy + 4, inside ? (40, 60, 140) : (220, 40, 40));
        }
        return IconArt.Png(Width, px);
    }

    private static void Fill(byte[] px, int x0, int y0, int x1, int y1, (int r, int g, int b) c)
    {
        // x1 and y1 are exclusive, and clamping to the image lets callers pass shapes that
        // overhang its edge.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var i = (y * Width + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)c.r, (byte)c.g, (byte)c.b, (byte)255);
            }
    }

    private static void Line(byte[] px, double x0, double y0, double x1, double y1, (int, int, int) c)
    {
        // Stepping along the longer axis leaves no gaps, and the + 1 keeps the division below
        // valid when both ends coincide.
        var steps = (int)Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) + 1;
        for (var s = 0; s <= steps; s++)
        {
            var (x, y) = ((int)(x0 + (x1 - x0) * s / steps), (int)(y0 + (y1 - y0) * s / steps));
            Fill(px, x, y, x + 2, y + 2, c);
        }
    }
}
