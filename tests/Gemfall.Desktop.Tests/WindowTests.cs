namespace Gemfall.Desktop.Tests;

/// <summary>The real window (under Xvfb when there is no display), looked at through its own screenshots.</summary>
public class WindowTests
{
    [Fact]
    public void ScreenshotOfLevelOneShowsTheBoard()
    {
        using var tmp = new TempFolder().SaveAtLevel();
        var png = tmp.File("level1.png");
        var r = GemfallProcess.Run(["--level", "1", "--screenshot", png, "--frames", "30", "--seed", "1", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");

        var image = PngImage.Read(png);
        Assert.Equal((540, 960), (image.width, image.height));
        var board = Region.Of(image, 0.05f, 0.3f, 0.95f, 0.7f);
        Assert.True(board.distinctColours > 300, $"only {board.distinctColours} distinct colours on the board");
        Assert.True(board.lumaSpread > 20, $"the board area is nearly uniform (spread {board.lumaSpread:F1})");
        // pieces in at least the first three colours of level 1, beside the blue and violet of the background
        foreach (var (name, share) in new[] { ("red", board.red), ("green", board.green), ("yellow", board.yellow) })
            Assert.True(share > 0.003, $"no {name} pieces to be seen ({share:P2} of the board area)");
    }

    [Fact]
    public void WithoutALevelTheWindowOpensOnTheMenuWithItsPlayButton()
    {
        using var tmp = new TempFolder();
        var player = System.Text.Json.JsonSerializer.Serialize(new { level = 12, coins = 150 });
        File.WriteAllText(Path.Combine(tmp.path, "prefs.json"),
            System.Text.Json.JsonSerializer.Serialize(new { ints = new { }, texts = new Dictionary<string, string> { ["playerdata"] = player } }));
        var png = tmp.File("menu.png");
        var r = GemfallProcess.Run(["--screenshot", png, "--frames", "20", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");

        var image = PngImage.Read(png);
        // the green Play button across the lower middle, where the board would have pieces of every colour
        var button = Region.Of(image, 0.3f, 0.86f, 0.7f, 0.9f);
        Assert.True(button.green > 0.5, $"no Play button ({button.green:P0} green)");
        // the level map: mostly sea, with the island road's land, not a board's rows of pieces
        var middle = Region.Of(image, 0.05f, 0.35f, 0.95f, 0.65f);
        Assert.True(middle.blue > 0.25 && middle.green > 0.1, $"no level map ({middle.blue:P0} sea, {middle.green:P0} land)");
        Assert.True(middle.red < 0.02, "pieces of a board are on screen");
    }

    [Fact]
    public void AWiderWindowShowsTheWholeGameBetweenDarkBars()
    {
        using var tmp = new TempFolder().SaveAtLevel();
        var png = tmp.File("wide.png");
        var r = GemfallProcess.Run(["--level", "1", "--resize", "1080x960", "--screenshot", png, "--frames", "10", "--seed", "1", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");

        var image = PngImage.Read(png);
        Assert.Equal((1080, 960), (image.width, image.height));
        // the 540 by 960 game sits in the middle, bars of one dark colour on either side
        var bar = image[0, 0];
        Assert.True(bar.r < 60 && bar.g < 60 && bar.b < 80, $"the bars are not dark: {bar}");
        for (var y = 0; y < 960; y += 7)
        for (var x = 0; x < 260; x += 5)
        {
            Assert.Equal(bar, image[x, y]);
            Assert.Equal(bar, image[1079 - x, y]);
        }
        var game = Region.Of(image, 0.27f, 0.3f, 0.73f, 0.7f);
        Assert.True(game.distinctColours > 300, $"only {game.distinctColours} distinct colours where the board should be");
        Assert.True(game.red > 0.003 && game.green > 0.003, "the board's pieces are not in the middle of the window");
    }

    [Fact]
    public void ALandscapeWindowShowsTheGameAtThreeByFourWithTheWholeBoard()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("landscape.png");
        var r = GemfallProcess.Run(["--level", "12", "--width", "960", "--height", "600", "--screenshot", png, "--frames", "10", "--seed", "1", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");

        var image = PngImage.Read(png);
        Assert.Equal((960, 600), (image.width, image.height));
        // a 450 by 600 game in the middle: dark bars at the sides
        for (var y = 0; y < 600; y += 7)
        for (var x = 0; x < 250; x += 5)
        {
            var (left, right) = (image[x, y], image[959 - x, y]);
            Assert.True(left.r < 60 && left.g < 60 && left.b < 80, $"no dark bar at ({x}, {y}): {left}");
            Assert.True(right.r < 60 && right.g < 60 && right.b < 80, $"no dark bar at ({959 - x}, {y}): {right}");
        }
        // the board's bottom row stays inside the window: pieces in the lowest fifth of the game
        var bottom = Region.Of(image, 0.3f, 0.62f, 0.7f, 0.8f);
        Assert.True(bottom.red + bottom.green + bottom.yellow > 0.01, "the lower board is not on screen");
    }

    public static TheoryData<string[], bool> FirstWindowSizes => new()
    {
        // size options, whether the window is fitted to the screen
        { [], true },
        { ["--width", "540", "--height", "960"], false },
    };

    [Theory]
    [MemberData(nameof(FirstWindowSizes))]
    public void TheFirstWindowFitsA1366By768ScreenUnlessASizeIsGiven(string[] size, bool fitted)
    {
        using var screen = VirtualScreen.Start(1366, 768);
        using var tmp = new TempFolder().SaveAtLevel();
        var png = tmp.File("first.png");
        List<(int x, int y, int width, int height)>? windows = null;
        var r = GemfallProcess.Run(["--level", "1", "--screenshot", png, "--frames", "150", "--seed", "1", "--data-dir", tmp.path, "--stats", .. size], screen,
            line => { if (line.StartsWith("first frame", StringComparison.Ordinal)) windows = screen.Windows(); });
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");

        var w = Assert.Single(windows!);
        var image = PngImage.Read(png);
        Assert.Equal((w.width, w.height), (image.width, image.height));
        if (!fitted)
        {
            Assert.Equal((540, 960), (w.width, w.height));
            return;
        }
        // whole on the screen with room for a title bar and a task bar, in the portrait shape of 540 by 960
        Assert.True(w.x >= 0 && w.y >= 40 && w.x + w.width <= 1366 && w.y + w.height <= 768 - 40, $"window at {w}");
        Assert.True(w.height >= 600, $"the window shrank more than it had to: {w}");
        Assert.InRange(w.width / (double)w.height, 0.5625 * 0.99, 0.5625 * 1.01);
        // the whole board is drawn into it, the bottom row too
        var bottom = Region.Of(image, 0.05f, 0.6f, 0.95f, 0.75f);
        Assert.True(bottom.red + bottom.green + bottom.yellow > 0.01, "the lower board is not in the window");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeTappedBetweenTwoFramesIsNotLost(bool tap)
    {
        using var screen = VirtualScreen.Start(1280, 1024);
        using var tmp = new TempFolder().SaveAtLevel();
        var png = tmp.File("pause.png");
        var tapped = false;
        // The Menu takes Escape from its first frame: it asks before quitting.
        var r = GemfallProcess.Run(["--screenshot", png, "--frames", "300", "--seed", "1", "--data-dir", tmp.path, "--stats"], screen, line =>
        {
            if (!tap || !line.StartsWith("first frame", StringComparison.Ordinal)) return;
            var w = screen.Windows().Single();
            // Keys go to the window under the pointer: there is no window manager to give it focus.
            screen.MovePointer(w.x + w.width / 2, w.y + 4);
            screen.TapKey("Escape");
            tapped = true;
        });
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        Assert.Equal(tap, tapped);

        // the quit popup's light face in the middle of the window, or the Menu's dark background there
        var image = PngImage.Read(png);
        var middle = Region.Of(image, 0.2f, 0.485f, 0.8f, 0.505f);
        Assert.True(tap == middle.light > 0.8, $"{middle.light:P0} of the middle is light (tapped: {tap})");
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsSaidOnceInTheWindowAndOnStderr()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp.File("prefs.json"));
        var png = tmp.File("notice.png");
        var r = GemfallProcess.Run(["--level", "1", "--screenshot", png, "--frames", "30", "--seed", "1", "--data-dir", tmp.path], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        Assert.Single(r.stderr.Split('\n'), l => l.StartsWith("Warning: the saved game") && l.Contains("could not be written"));

        // The banner across the top: the dark red of a notice where the title bar is otherwise violet.
        var image = PngImage.Read(png);
        var reddish = 0;
        for (var x = 60; x < 480; x += 4)
        for (var y = 20; y < 80; y += 4)
        {
            var c = image[x, y];
            if (c.r > 80 && c.r > c.g * 2 && c.r > c.b * 1.5) reddish++;
        }
        Assert.True(reddish > 500, $"no notice banner at the top ({reddish} dark red points)");
    }

    [Fact]
    public void TheWindowsStartNotesTheGameMethodsItCompiledForTheNextRunsOfTheSameBuild()
    {
        using var tmp = new TempFolder().WithConsent();
        string[] Run()
        {
            var r = GemfallProcess.Run(["--level", "1", "--frames", "3", "--seed", "1", "--data-dir", tmp.path], withDisplay: true);
            Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
            return File.ReadAllLines(List());
        }
        string List() => Assert.Single(Directory.GetFiles(tmp.path, "startup-methods-*.txt"));
        var first = Run();
        // The build's stamp, then the game's methods by type and token.
        Assert.True(first.Length > 50, $"only {first.Length} lines noted");
        Assert.All(first.Skip(1), l => Assert.Matches(@"^Gemfall[\w.+<>`]*\t\d+$", l));
        Assert.Contains(first, l => l.StartsWith("Gemfall.Desktop.Host.WindowHost\t", StringComparison.Ordinal));
        // A list of another build is replaced; one of this build is used as it is.
        File.WriteAllLines(List(), ["another build", "Gemfall.Nothing\t1"]);
        var second = Run();
        Assert.Equal(first[0], second[0]);
        File.AppendAllText(List(), "Gemfall.Nothing\t2\n");
        Assert.Contains("Gemfall.Nothing\t2", Run());
    }

    [Fact]
    public void ArtSheetShowsEveryPicture()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("art.png");
        var r = GemfallProcess.Run(["--art-sheet", "--screenshot", png, "--frames", "3", "--data-dir", tmp.path, "--stats"], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        Assert.Contains("pictures drawn in", r.stdout);
        Assert.DoesNotContain("without art of their own", r.stdout);

        var image = PngImage.Read(png);
        Assert.Equal((1200, 1000), (image.width, image.height));
        var sheet = Region.Of(image, 0, 0.1f, 1, 0.9f);
        Assert.True(sheet.distinctColours > 1500, $"only {sheet.distinctColours} distinct colours on the art sheet");
    }

    /// <summary>Colour statistics of a part of an image.</summary>
    private sealed record Region(int distinctColours, double lumaSpread, double red, double green, double yellow, double light, double blue)
    {
        public static Region Of(PngImage image, float x0, float y0, float x1, float y1)
        {
            var colours = new HashSet<int>();
            double sum = 0, sumSq = 0;
            int n = 0, red = 0, green = 0, yellow = 0, light = 0, blue = 0;
            for (var y = (int)(y0 * image.height); y < (int)(y1 * image.height); y++)
            for (var x = (int)(x0 * image.width); x < (int)(x1 * image.width); x++)
            {
                var (r, g, b, _) = image[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                var luma = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += luma;
                sumSq += luma * luma;
                n++;
                if (luma > 215) light++;
                var (hue, sat, val) = Hsv(r, g, b);
                if (sat < 0.45 || val < 0.35) continue;
                if (hue < 15 || hue > 345) red++;
                else if (hue is > 40 and < 65) yellow++;
                else if (hue is > 90 and < 160) green++;
                else if (hue is > 190 and < 230) blue++;
            }
            var mean = sum / n;
            return new Region(colours.Count, Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)), red / (double)n, green / (double)n, yellow / (double)n, light / (double)n, blue / (double)n);
        }

        private static (double h, double s, double v) Hsv(byte r8, byte g8, byte b8)
        {
            double r = r8 / 255.0, g = g8 / 255.0, b = b8 / 255.0;
            var max = Math.Max(r, Math.Max(g, b));
            var min = Math.Min(r, Math.Min(g, b));
            var d = max - min;
            if (d <= 0) return (0, 0, max);
            var h = max == r ? 60 * (((g - b) / d + 6) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
            return (h, d / max, max);
        }
    }
}
