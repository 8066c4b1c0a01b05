namespace Gemfall.Desktop.Tests;

/// <summary>
/// Cheap checks of the game's own screenshots that survive changes to the art: the picture is not blank,
/// and a popup's panel changed the middle of the screen it opened over. No golden images.
/// </summary>
public static class ScreenshotChecks
{
    /// <summary>Fractions of the screen where every popup's panel sits: the middle, clear of top bars and buttons.</summary>
    private const float Left = 0.25f, Right = 0.75f, Top = 0.38f, Bottom = 0.62f;

    /// <summary>The window's size, many colours and real contrast: not a cleared or half-drawn frame.</summary>
    public static void AssertNotBlank(string path)
    {
        var image = PngImage.Read(path);
        Assert.True((image.width, image.height) == (540, 960), $"{Path.GetFileName(path)} is {image.width}x{image.height}, not the window's 540x960");
        var colours = new HashSet<int>();
        double sum = 0, squares = 0;
        for (var y = 0; y < image.height; y += 2)
        for (var x = 0; x < image.width; x += 2)
        {
            var (r, g, b, _) = image[x, y];
            colours.Add(r << 16 | g << 8 | b);
            var l = Luma(r, g, b);
            sum += l;
            squares += l * l;
        }
        var n = image.width / 2 * (image.height / 2);
        var spread = Math.Sqrt(Math.Max(0, squares / n - (sum / n) * (sum / n)));
        Assert.True(colours.Count > 500 && spread > 12,
            $"{Path.GetFileName(path)} looks blank: {colours.Count} colours, luma spread {spread:F1}");
    }

    /// <summary>The popup shot differs from the screen behind it over the middle, where its panel is.</summary>
    public static void AssertCovers(string popup, string behind)
    {
        var a = PngImage.Read(popup);
        var b = PngImage.Read(behind);
        Assert.Equal((a.width, a.height), (b.width, b.height));
        double diff = 0;
        var n = 0;
        for (var y = (int)(Top * a.height); y < (int)(Bottom * a.height); y++)
        for (var x = (int)(Left * a.width); x < (int)(Right * a.width); x++)
        {
            var (r1, g1, b1, _) = a[x, y];
            var (r2, g2, b2, _) = b[x, y];
            diff += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
            n++;
        }
        Assert.True(diff / n > 25, $"{Path.GetFileName(popup)} hardly differs from {Path.GetFileName(behind)} where its panel should be (mean difference {diff / n:F1} of 255)");
    }

    private static double Luma(byte r, byte g, byte b) => 0.299 * r + 0.587 * g + 0.114 * b;
}
