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
        var regularPath = FindFont("sans", RegularPaths, out var missing);
        var boldPath = FindFont("sans:bold", BoldPaths, out var boldMissing);
        // A bold face that lacks letters the regular one has would draw boxes where plain text does not.
        if (boldPath == null || (boldMissing?.Count ?? int.MaxValue) > (missing?.Count ?? int.MaxValue)) boldPath = regularPath;
        if (regularPath != null && missing is { Count: > 0 })
            set.warning = $"gemfall: no system font has glyphs for {MissingScripts(missing)} letters, so some texts show boxes; " +
                          $"install a font that covers them (Debian: fonts-dejavu-core). Using {regularPath}.";
        var codepoints = Codepoints();
        if (regularPath != null && TryLoad(regularPath, codepoints, out var r))
        {
            set.regular = r;
            set.bold = boldPath != null && boldPath != regularPath && TryLoad(boldPath, codepoints, out var b) ? b : r;
            set.description = boldPath != null && boldPath != regularPath ? $"{regularPath}, {boldPath}" : regularPath;
            set.drawable = FontCoverage.Covered(regularPath, codepoints) ?? codepoints.ToHashSet();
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

    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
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
