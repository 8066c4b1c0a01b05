using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts: a system font found at run time (fontconfig, then well-known paths),
/// loaded large with smooth filtering; raylib's built-in font when none is found. The font chosen is one
/// that has glyphs for every script the game's texts use (Latin with its accents, Greek, Cyrillic); when
/// no font on the system does, the nearest is used and <see cref="warning"/> says which letters show as boxes.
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

    /// <summary>One line for the player when the font lacks letters the texts use; null when it has them all.</summary>
    public string? warning { get; private set; }
    /// <summary>The characters the loaded font draws with a glyph of its own; any other shows as a box or a question mark.</summary>
    public HashSet<int> drawable { get; private set; } = new();

    /// <summary>Letters of each script the texts are written in: a font has all of these or draws boxes.</summary>
    internal static readonly (string script, string letters)[] Scripts =
    [
        ("Latin", "AaZz\u00e9\u00df\u00f1\u0105\u0142\u0151\u0159\u016f\u0219\u021b\u00a1"),
        ("Greek", "\u0391\u03a9\u03b1\u03c9\u03ac\u03ce\u038c"),
        ("Cyrillic", "\u0410\u042f\u0430\u044f\u0451\u0439"),
    ];

    private static readonly int[] Required = Scripts.SelectMany(s => s.letters.EnumerateRunes().Select(r => r.Value)).ToArray();

    /// <summary>
    /// The half that needs no window: finding the fonts (fontconfig is a process of its own), drawing
    /// their glyph atlases and the atlases' smaller levels. It runs while the window opens.
    /// </summary>
    public sealed class Prepared
    {
        internal Atlas? regular, bold;
        internal string description = "built-in";
        internal string? warning;
        internal HashSet<int>? drawable;

        /// <summary>True when a system font was found: text can be measured before the window exists.</summary>
        public bool CanMeasure => regular != null;

        /// <summary>The same measure as <see cref="FontSet.Measure"/>: it reads only the glyph metrics.</summary>
        public float Measure(string text, float size, bool isBold)
        {
            if (string.IsNullOrEmpty(text) || size <= 0 || regular == null) return 0;
            return Raylib.MeasureTextEx((isBold ? bold ?? regular : regular).font, text, size, 0).X;
        }
    }

    internal sealed class Atlas
    {
        public Font font;
        public byte[] pixels = [];
        public int width, height, levels;
    }

    public static Task<Prepared> PrepareAsync() => Task.Run(Prepare);

    public static Prepared Prepare()
    {
        var prepared = new Prepared();
        // The two lookups and the two atlases are independent: each pair runs side by side.
        var boldLookup = Task.Run(() => (path: FindFont("sans:bold", BoldPaths, out var lacks), lacks));
        var regularPath = FindFont("sans", RegularPaths, out var missing);
        var (boldPath, boldMissing) = boldLookup.GetAwaiter().GetResult();
        // A bold face that lacks letters the regular one has would draw boxes where plain text does not.
        if (boldPath == null || (boldMissing?.Count ?? int.MaxValue) > (missing?.Count ?? int.MaxValue)) boldPath = regularPath;
        if (regularPath == null) return prepared;
        if (missing is { Count: > 0 })
            prepared.warning = $"gemfall: no system font has glyphs for {MissingScripts(missing)} letters, so some texts show boxes; " +
                               $"install a font that covers them (Debian: fonts-dejavu-core). Using {regularPath}.";
        var codepoints = Codepoints();
        var boldAtlas = boldPath != regularPath ? Task.Run(() => Rasterize(boldPath!, codepoints)) : null;
        var regular = Rasterize(regularPath, codepoints);
        var bold = boldAtlas?.GetAwaiter().GetResult();
        if (regular == null)
        {
            if (bold != null) Discard(bold);
            return prepared;
        }
        prepared.regular = regular;
        prepared.bold = bold;
        prepared.description = bold != null ? $"{regularPath}, {boldPath}" : regularPath;
        prepared.drawable = FontCoverage.Covered(regularPath, codepoints) ?? codepoints.ToHashSet();
        return prepared;
    }

    private static unsafe void Discard(Atlas atlas)
    {
        Raylib.UnloadFontData(atlas.font.Glyphs, atlas.font.GlyphCount);
        Raylib.MemFree(atlas.font.Recs);
    }

    /// <summary>Uploads prepared fonts; needs the window. Raylib's built-in font when none was found.</summary>
    public static FontSet Load(Prepared prepared)
    {
        var set = new FontSet();
        if (prepared.regular != null && Upload(prepared.regular) is { } r)
        {
            set.regular = r;
            set.bold = prepared.bold != null && Upload(prepared.bold) is { } b ? b : r;
            set.description = prepared.description;
            set.warning = prepared.warning;
            set.drawable = prepared.drawable ?? new HashSet<int>();
        }
        else
        {
            set.regular = set.bold = Raylib.GetFontDefault();
            set.builtIn = true;
            set.description = "built-in";
            set.drawable = Enumerable.Range(32, 95).ToHashSet();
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

    // What raylib's LoadFontEx does, split at the upload, with the atlas's mipmaps made here: a
    // software graphics driver took a tenth of a second over its first mipmaps.
    private const int GlyphPadding = 4;

    private static unsafe Atlas? Rasterize(string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        var font = new Font { BaseSize = LoadSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        if (image.Data == null || recs == null || image.Format != PixelFormat.UncompressedGrayAlpha)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            Raylib.UnloadFont(font);
            return null;
        }
        var atlas = new Atlas { font = font, width = image.Width, height = image.Height };
        (atlas.pixels, atlas.levels) = GrayAlphaMipmaps(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2), image.Width, image.Height);
        Raylib.UnloadImage(image);
        return atlas;
    }

    /// <summary>The atlas (grey and alpha per pixel) followed by its smaller levels, each a 2 by 2 average of the one before.</summary>
    private static (byte[] bytes, int levels) GrayAlphaMipmaps(ReadOnlySpan<byte> top, int w, int h)
    {
        var total = 0;
        var levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 2;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var bytes = new byte[total];
        top.CopyTo(bytes);
        int src = 0, dst = top.Length, sw = w, sh = h;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                int r0 = src + Math.Min(2 * y, sh - 1) * sw * 2, r1 = src + Math.Min(2 * y + 1, sh - 1) * sw * 2;
                var o = dst + y * dw * 2;
                for (var x = 0; x < dw; x++)
                {
                    int c0 = Math.Min(2 * x, sw - 1) * 2, c1 = Math.Min(2 * x + 1, sw - 1) * 2;
                    bytes[o++] = (byte)((bytes[r0 + c0] + bytes[r0 + c1] + bytes[r1 + c0] + bytes[r1 + c1] + 2) / 4);
                    bytes[o++] = (byte)((bytes[r0 + c0 + 1] + bytes[r0 + c1 + 1] + bytes[r1 + c0 + 1] + bytes[r1 + c1 + 1] + 2) / 4);
                }
            }
            src = dst;
            dst += dw * dh * 2;
            sw = dw;
            sh = dh;
        }
        return (bytes, levels);
    }

    private static unsafe Font? Upload(Atlas atlas)
    {
        var font = atlas.font;
        fixed (byte* p = atlas.pixels)
            font.Texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = atlas.width, Height = atlas.height, Mipmaps = atlas.levels, Format = PixelFormat.UncompressedGrayAlpha });
        atlas.pixels = [];
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Latin with the accents of every language the texts use (Romanian's comma letters among them),
    /// modern Greek, Cyrillic and a few symbols: each loaded glyph costs start-up time and atlas room.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 0x180; c++) list.Add(c);
        for (var c = 0x218; c < 0x21C; c++) list.Add(c);
        for (var c = 0x384; c < 0x3CF; c++) list.Add(c);
        for (var c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    private static string MissingScripts(List<int> missing)
    {
        var names = Scripts.Where(s => s.letters.EnumerateRunes().Any(r => missing.Contains(r.Value))).Select(s => s.script).ToList();
        return names.Count <= 1 ? string.Concat(names) : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
    }

    /// <summary>
    /// The first font file that covers every script: fontconfig's match for the pattern, the well-known
    /// paths, then any font fontconfig lists as covering them. Without one, the candidate missing fewest
    /// letters (in <paramref name="missing"/>).
    /// </summary>
    private static string? FindFont(string pattern, string[] known, out List<int>? missing)
    {
        var charset = string.Join(" ", Required.Select(c => c.ToString("x")));
        var candidates = new List<string>();
        if (FcRun(["-f", "%{file}", pattern]) is { } matched) candidates.Add(matched.Trim());
        candidates.AddRange(known);
        string? best = null;
        missing = null;
        if (Pick(candidates, ref best, ref missing)) return best;
        // Only when neither covers every script: any font fontconfig knows that does, sans faces first.
        var style = pattern.Contains("bold") ? ":style=Bold" : "";
        if (FcRun(["-f", "%{file}\n", ":charset=" + charset + style], "fc-list") is { } listed)
        {
            var more = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .OrderBy(f => Path.GetFileName(f) is var n && n.Contains("Sans") && !n.Contains("Mono") ? 0 : 1).ThenBy(f => f, StringComparer.Ordinal);
            Pick(more, ref best, ref missing);
        }
        return best;
    }

    /// <summary>True when a candidate covers every script (it is then <paramref name="best"/>); else keeps the one missing fewest.</summary>
    private static bool Pick(IEnumerable<string> candidates, ref string? best, ref List<int>? missing)
    {
        foreach (var path in candidates.Distinct())
        {
            if (!File.Exists(path) || !(path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) continue;
            var lacks = FontCoverage.Missing(path, Required);
            if (lacks == null) continue;
            if (lacks.Count == 0)
            {
                (best, missing) = (path, lacks);
                return true;
            }
            if (missing == null || lacks.Count < missing.Count) (best, missing) = (path, lacks);
        }
        return false;
    }

    private static string? FcRun(string[] args, string tool = "fc-match")
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo(tool, args)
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
            return p.ExitCode == 0 && output.Trim().Length > 0 ? output : null;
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
