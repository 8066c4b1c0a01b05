using Gemfall.Desktop.Host;
using Gemfall.Desktop.Rendering;

namespace Gemfall.Desktop.Tests;

/// <summary>The consent popup of a first run in the real window, and the language and font it is shown with.</summary>
public class ConsentWindowTests
{
    [Fact]
    public void A_first_run_in_greek_greets_with_the_consent_popup_drawn_in_greek_glyphs()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("consent-el.png");
        var r = GemfallProcess.Run(["--lang", "el", "--screenshot", png, "--frames", "75", "--seed", "1", "--data-dir", tmp.path, "--stats"], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        // Every character drawn, the Greek ones among them, has a glyph in the chosen font: none is a box.
        Assert.Contains("glyphs: every one of the", r.stdout);
        Assert.DoesNotContain("no system font has glyphs", r.stderr);

        var image = PngImage.Read(png);
        // The two links in their blue across the middle of the panel, the green accept button below.
        var blue = Share(image, 0.1f, 0.4f, 0.9f, 0.56f, p => Near(p, 0x1A, 0x88, 0xFF, 70));
        Assert.True(blue > 0.003, $"no link blue in the consent text ({blue:P2})");
        var titleBlue = Share(image, 0.1f, 0.28f, 0.9f, 0.35f, p => Near(p, 0x1A, 0x88, 0xFF, 70));
        Assert.True(titleBlue < 0.0005, $"link blue outside the links ({titleBlue:P2})");
        var green = Share(image, 0.35f, 0.64f, 0.65f, 0.68f, p => p.g > 150 && p.g > p.r + 40 && p.g > p.b + 40);
        Assert.True(green > 0.4, $"no accept button ({green:P0} green)");
    }

    [Fact]
    public void A_consent_in_letters_not_made_at_start_gets_their_glyphs_when_it_shows()
    {
        // "sh" (Serbo-Croatian) is not among the languages whose extra Latin letters are made at start;
        // its consent text has č, ć, š and ž all the same.
        using var tmp = new TempFolder();
        var png = tmp.File("consent-sh.png");
        var r = GemfallProcess.Run(["--lang", "sh", "--screenshot", png, "--frames", "75", "--seed", "1", "--data-dir", tmp.path, "--stats"], withDisplay: true);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        Assert.Contains("glyphs for Latin; ", r.stdout);                // at start: Latin alone
        Assert.Contains("glyphs for Latin, Latin Extended", r.stdout);  // by the end, from the popup
        Assert.Contains("glyphs: every one of the", r.stdout);
        Assert.DoesNotContain("drawn as nothing", r.stdout);
        var image = PngImage.Read(png);
        var green = Share(image, 0.35f, 0.64f, 0.65f, 0.68f, p => p.g > 150 && p.g > p.r + 40 && p.g > p.b + 40);
        Assert.True(green > 0.4, $"no accept button ({green:P0} green)");
    }

    private static bool Near((byte r, byte g, byte b, byte a) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.r - r) + Math.Abs(p.g - g) + Math.Abs(p.b - b) < tolerance;

    private static double Share(PngImage image, float x0, float y0, float x1, float y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        int hits = 0, all = 0;
        for (var y = (int)(y0 * image.height); y < (int)(y1 * image.height); y++)
        for (var x = (int)(x0 * image.width); x < (int)(x1 * image.width); x++)
        {
            all++;
            if (test(image[x, y])) hits++;
        }
        return hits / (double)Math.Max(1, all);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", null, null, null, "de-DE")]
    [InlineData("el_GR.UTF-8", null, "fr_FR.UTF-8", null, "fr-FR")]        // LC_ALL wins over LANG
    [InlineData("en_US.UTF-8", "bg:ru", null, null, "bg")]               // LANGUAGE's first entry, with a real locale
    [InlineData("C.UTF-8", "bg", null, null, "en")]                       // LANGUAGE is ignored under the C locale
    [InlineData("POSIX", null, null, null, "en")]
    [InlineData(null, null, null, "cs_CZ", "cs-CZ")]                       // LC_MESSAGES
    [InlineData(null, null, null, null, "en")]
    [InlineData("sr_RS@latin", null, null, null, "sr-RS")]
    public void The_system_language_comes_from_the_locale_variables(string? lang, string? language, string? lcAll, string? lcMessages, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages };
        Assert.Equal(expected, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_shipped_font_covers_every_script_of_the_consent_texts()
    {
        var dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(dejavu), "the window tests need fonts-dejavu-core");
        var letters = FontSet.Scripts.SelectMany(s => s.letters.EnumerateRunes().Select(r => r.Value)).ToList();
        Assert.Equal([], FontCoverage.Missing(dejavu, letters));
        // A character no font has (a private use code) is found missing; a file that is no font reads as none.
        Assert.Equal([0xF0000], FontCoverage.Missing(dejavu, [0x41, 0xF0000]));
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("not-a-font.ttf"), "hello");
        Assert.Null(FontCoverage.Missing(tmp.File("not-a-font.ttf"), letters));
    }
}
