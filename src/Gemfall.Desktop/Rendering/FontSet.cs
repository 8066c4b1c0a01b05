using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts: a system font found at run time (well-known paths, then fontconfig),
/// loaded large with smooth filtering and premultiplied like every other picture; raylib's built-in font
/// when none is found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int LoadSize = 64;

    public Font regular { get; private set; }
    public Font bold { get; private set; }
    public bool builtIn { get; private set; }
    public string description { get; private set; } = "";

    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    public static FontSet Load()
    {
        var set = new FontSet();
        var regularPath = FindFont("sans", RegularPaths);
        var boldPath = FindFont("sans:bold", BoldPaths) ?? regularPath;
        var codepoints = Codepoints();
        if (regularPath != null && TryLoad(regularPath, codepoints, out var r))
        {
            set.regular = r;
            set.bold = boldPath != null && boldPath != regularPath && TryLoad(boldPath, codepoints, out var b) ? b : r;
            set.description = boldPath != null && boldPath != regularPath ? $"{regularPath}, {boldPath}" : regularPath;
        }
        else
        {
            set.regular = set.bold = Raylib.GetFontDefault();
            set.builtIn = true;
            set.description = "built-in";
        }
        return set;
    }

    public Font Get(bool isBold) => isBold ? bold : regular;

    /// <summary>Extra pixels between glyphs raylib needs for its built-in bitmap font; none for real fonts.</summary>
    public float Spacing(float fontSize) => builtIn ? fontSize / 10f : 0f;

    /// <summary>The text measure port: width in the same units as the size.</summary>
    public float Measure(string text, float size, bool isBold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        return Raylib.MeasureTextEx(Get(isBold), text, size, Spacing(size)).X;
    }

    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        // The glyph texture is white with coverage in alpha; premultiplied it blends like the pictures.
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Latin letters with the accents the locales use, and a few symbols.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    // PERF: asking fontconfig starts a process (about 60 ms each at start-up); the usual places are
    // looked at first and fontconfig only asked when none of them has a font.
    private static string? FindFont(string pattern, string[] known)
    {
        foreach (var p in known) if (File.Exists(p)) return p;
        var found = FcMatch(pattern);
        return found != null && File.Exists(found) ? found : null;
    }

    private static string? FcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (builtIn) return;
        if (bold.Texture.Id != regular.Texture.Id) Raylib.UnloadFont(bold);
        Raylib.UnloadFont(regular);
    }
}
