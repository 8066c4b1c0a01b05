using System.Diagnostics;
using System.Text;
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts: a system font found at run time (well-known paths, then fontconfig),
/// rasterized once into glyph pictures for the sprite atlas; raylib's built-in font when none is found.
/// Loading a font file needs no window, so it runs beside the window's start.
/// </summary>
internal sealed class FontSet
{
    public FontFace? regular { get; private set; }
    public FontFace? bold { get; private set; }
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

    /// <summary>Finds and rasterizes the system fonts; with none, <see cref="UseBuiltInIfNeeded"/> takes raylib's once the window is open.</summary>
    public static FontSet Load()
    {
        var set = new FontSet();
        var regularPath = FindFont("sans", RegularPaths);
        var boldPath = FindFont("sans:bold", BoldPaths) ?? regularPath;
        var codepoints = Codepoints();
        if (regularPath != null && TryLoad("regular", regularPath, codepoints) is { } r)
        {
            set.regular = r;
            set.bold = boldPath != null && boldPath != regularPath && TryLoad("bold", boldPath, codepoints) is { } b ? b : r;
            set.description = set.bold != r ? $"{regularPath}, {boldPath}" : regularPath;
        }
        return set;
    }

    /// <summary>raylib's built-in font for both faces when no system font was found; it exists only once the window does.</summary>
    public unsafe void UseBuiltInIfNeeded()
    {
        if (regular != null) return;
        var font = Raylib.GetFontDefault();
        regular = bold = FontFace.FromGlyphs("builtin", font.BaseSize, font.Glyphs, font.GlyphCount);
        builtIn = true;
        description = "built-in";
    }

    private List<SpriteArt>? art;

    /// <summary>Every glyph picture of both faces, for the atlas; made on the first call, and handed over once.</summary>
    public List<SpriteArt> TakeArt()
    {
        var list = art ?? MakeArt();
        art = null;
        return list;
    }

    private List<SpriteArt> MakeArt()
    {
        var list = new List<SpriteArt>();
        if (regular != null) list.AddRange(regular.Art());
        if (bold != null && bold != regular) list.AddRange(bold.Art());
        return list;
    }

    public void Resolve(SpriteAtlas atlas)
    {
        regular?.Resolve(atlas);
        bold?.Resolve(atlas);
    }

    public FontFace Get(bool isBold) => (isBold ? bold : regular) ?? throw new InvalidOperationException("no font is loaded");

    /// <summary>Extra pixels between glyphs raylib needs for its built-in bitmap font; none for real fonts.</summary>
    public float Spacing(float fontSize) => builtIn ? fontSize / 10f : 0f;

    /// <summary>The text measure port: width in the same units as the size, the widest line of several.</summary>
    public float Measure(string text, float size, bool isBold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        return Widest(Get(isBold), text, size, Spacing(size));
    }

    /// <summary>Width of the widest line: advances scaled to the size, spacing between glyphs.</summary>
    public static float Widest(FontFace face, string text, float size, float spacing)
    {
        var widest = 0f;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(face, text.AsSpan(start, end - start), size, spacing));
            start = end + 1;
        }
        return widest;
    }

    public static float LineWidth(FontFace face, ReadOnlySpan<char> line, float size, float spacing)
    {
        var scale = size / face.size;
        var sum = 0f;
        var count = 0;
        while (!line.IsEmpty)
        {
            Rune.DecodeFromUtf16(line, out var rune, out var used);
            line = line[used..];
            if (rune.Value == '\r') continue;
            sum += face.advance[face.Glyph(rune.Value)];
            count++;
        }
        return count == 0 ? 0 : sum * scale + (count - 1) * spacing;
    }

    private static unsafe FontFace? TryLoad(string name, string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, FontFace.BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            try { return FontFace.FromGlyphs(name, FontFace.BaseSize, glyphs, codepoints.Length); }
            finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        }
    }

    /// <summary>Latin letters with the accents the locales use, and a few symbols.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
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
}
