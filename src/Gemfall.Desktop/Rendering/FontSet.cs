using System.Diagnostics;
using System.Text;
using Gemfall.Desktop.Art;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts: a system font found at run time (well-known paths, then fontconfig),
/// rasterized once into glyph pictures for the sprite atlas; raylib's built-in font when none is found.
/// The font chosen is one that has glyphs for every script the game's texts use (Latin with its accents,
/// Greek, Cyrillic); when no font on the system does, the nearest is used and <see cref="warning"/> says
/// which letters show as boxes. Finding and loading a font file needs no window, so it runs beside the
/// window's start (<see cref="PrepareAsync"/>).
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
    /// The half that needs no window: finding the fonts (fontconfig is a process of its own) and
    /// rasterizing their glyphs. It runs while the window opens.
    /// </summary>
    public sealed class Prepared
    {
        internal FontFace? regular, bold;
        internal string description = "built-in";
        internal string? warning;
        internal HashSet<int>? drawable;

        /// <summary>True when a system font was found: text can be measured before the window exists.</summary>
        public bool CanMeasure => regular != null;

        /// <summary>The same measure as <see cref="FontSet.Measure"/>: it reads only the glyph advances.</summary>
        public float Measure(string text, float size, bool isBold)
        {
            if (string.IsNullOrEmpty(text) || size <= 0 || regular == null) return 0;
            return Widest(isBold ? bold ?? regular : regular, text, size, 0);
        }

        /// <summary>The glyph pictures of both faces for these scripts, for the atlas; made apart, as the game's start needs only the measures.</summary>
        public List<SpriteArt> GlyphArt(IReadOnlyCollection<string> scripts) => ArtOf(regular, bold, c => scripts.Contains(ScriptOf(c)));
    }

    private static List<SpriteArt> ArtOf(FontFace? regular, FontFace? bold, Func<int, bool> include)
    {
        var list = new List<SpriteArt>();
        if (regular != null) list.AddRange(regular.Art(include));
        if (bold != null && bold != regular) list.AddRange(bold.Art(include));
        return list;
    }

    /// <summary>
    /// The script a character's glyph belongs to, for the atlas: Latin (ASCII and Latin-1, with digits,
    /// punctuation and symbols) is always in; the rest of Latin's letters (Central European, Romanian,
    /// Turkish, ...), Greek and Cyrillic only once the language or a text needs them.
    /// </summary>
    public static string ScriptOf(int codepoint) => codepoint switch
    {
        >= 0x100 and < 0x250 => "Latin Extended",
        >= 0x370 and < 0x400 => "Greek",
        >= 0x400 and < 0x530 => "Cyrillic",
        _ => "Latin",
    };

    /// <summary>Every script the glyphs are grouped in.</summary>
    public static readonly string[] AllScripts = ["Latin", "Latin Extended", "Greek", "Cyrillic"];

    /// <summary>The scripts whose glyphs are made at start-up for a language (a tag such as "el" or "ru-RU").</summary>
    public static HashSet<string> ScriptsFor(string? language)
    {
        var scripts = new HashSet<string> { "Latin" };
        var code = (language ?? "").Trim().Split('-', '_', '.', '@')[0].ToLowerInvariant();
        if (code is "cs" or "sk" or "pl" or "hu" or "ro" or "hr" or "sl" or "bs" or "sr" or "tr" or "az" or "lv" or "lt" or "et"
            or "mt" or "cy" or "eo" or "sq" or "ku" or "tk" or "uz" or "vi")
            scripts.Add("Latin Extended");
        if (code == "el") scripts.Add("Greek");
        if (code is "ru" or "uk" or "be" or "bg" or "mk" or "sr" or "kk" or "ky" or "mn" or "tg") scripts.Add("Cyrillic");
        return scripts;
    }

    /// <summary>The scripts whose glyphs are in the atlas.</summary>
    public readonly HashSet<string> scripts = new();

    /// <summary>
    /// Puts the glyphs of a character's script into the atlas, on a page of their own, when they are not
    /// in yet: a text in another script than the language's (a language list, a switch of language).
    /// </summary>
    public void AddScriptOf(int codepoint, SpriteAtlas atlas)
    {
        var script = ScriptOf(codepoint);
        if (!scripts.Add(script)) return;
        atlas.AddPages(SpriteAtlas.Compose(ArtOf(regular, bold, c => ScriptOf(c) == script), coverage: true));
        Resolve(atlas);
    }

    public static Task<Prepared> PrepareAsync() => Task.Run(Prepare);

    public static Prepared Prepare()
    {
        var prepared = new Prepared();
        // The two lookups and the two rasterizations are independent: each pair runs side by side.
        var boldLookup = Task.Run(() => (path: FindFont("sans:bold", BoldPaths, out var lacks), lacks));
        var regularPath = FindFont("sans", RegularPaths, out var missing);
        var (boldPath, boldMissing) = boldLookup.GetAwaiter().GetResult();
        // A bold face that lacks letters the regular one has would draw boxes where plain text does not.
        if (boldPath == null || (boldMissing?.Count ?? int.MaxValue) > (missing?.Count ?? int.MaxValue)) boldPath = regularPath;
        if (regularPath == null)
        {
            prepared.warning = NoFontWarning();
            return prepared;
        }
        if (missing is { Count: > 0 })
            prepared.warning = $"gemfall: no system font has glyphs for {MissingScripts(missing)} letters, so some texts show boxes; " +
                               $"install a font that covers them ({(OperatingSystem.IsWindows() ? "such as Arial" : "Debian: fonts-dejavu-core")}). Using {regularPath}.";
        var codepoints = Codepoints();
        var boldFace = boldPath != regularPath ? Task.Run(() => TryLoad("bold", boldPath!, codepoints)) : null;
        var regular = TryLoad("regular", regularPath, codepoints);
        var bold = boldFace?.GetAwaiter().GetResult();
        if (regular == null) return prepared;
        prepared.regular = regular;
        prepared.bold = bold ?? regular;
        prepared.description = bold != null ? $"{regularPath}, {boldPath}" : regularPath;
        prepared.drawable = FontCoverage.Covered(regularPath, codepoints) ?? codepoints.ToHashSet();
        return prepared;
    }

    /// <summary>The prepared faces; raylib's built-in font when none was found, which needs the window.</summary>
    public static FontSet Load(Prepared prepared)
    {
        var set = new FontSet();
        if (prepared.regular != null)
        {
            set.regular = prepared.regular;
            set.bold = prepared.bold ?? prepared.regular;
            set.description = prepared.description;
            set.warning = prepared.warning;
            set.drawable = prepared.drawable ?? new HashSet<int>();
        }
        else
        {
            set.UseBuiltInIfNeeded();
            set.warning = prepared.warning;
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
        drawable = Enumerable.Range(32, 95).ToHashSet();
    }

    /// <summary>Glyph pictures of both faces for these scripts, for the atlas.</summary>
    public List<SpriteArt> Art(IReadOnlyCollection<string> wanted) => ArtOf(regular, bold, c => wanted.Contains(ScriptOf(c)));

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
    public static float Widest(FontFace face, ReadOnlySpan<char> text, float size, float spacing)
    {
        var widest = 0f;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            widest = MathF.Max(widest, LineWidth(face, text.Slice(start, end - start), size, spacing));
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
    /// The first font file that covers every script: the well-known paths, fontconfig's match for the
    /// pattern, then any font fontconfig lists as covering them. Without one, the candidate missing fewest
    /// letters (in <paramref name="missing"/>).
    /// </summary>
    // PERF: asking fontconfig starts a process (about 60 ms each at start-up); it is asked only when no
    // usual place has a font that covers every script.
    private static string? FindFont(string pattern, string[] known, out List<int>? missing)
    {
        // Paths of other systems mean nothing on Windows (under Wine they would reach the host's files).
        if (OperatingSystem.IsWindows()) return FindInFolders(WindowsFonts.Folders(), pattern.Contains("bold"), out missing);
        var charset = string.Join(" ", Required.Select(c => c.ToString("x")));
        string? best = null;
        missing = null;
        if (Pick(known, ref best, ref missing)) return best;
        if (FcRun(["-f", "%{file}", pattern]) is { } matched && Pick([matched.Trim()], ref best, ref missing)) return best;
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

    /// <summary>As <see cref="FindFont"/> where fonts are files in folders (Windows): the well-known files, then any other there.</summary>
    internal static string? FindInFolders(IReadOnlyList<string> folders, bool bold, out List<int>? missing)
    {
        string? best = null;
        missing = null;
        if (!Pick(WindowsFonts.Known(folders, bold), ref best, ref missing)) Pick(WindowsFonts.Installed(folders, bold), ref best, ref missing);
        return best;
    }

    /// <summary>What the player is told when no font was found: texts then use raylib's small built-in one.</summary>
    internal static string NoFontWarning() =>
        "gemfall: no font was found " + (OperatingSystem.IsWindows() ? $"in {string.Join(" or ", WindowsFonts.Folders())}" : "on this system") +
        ", so texts use a small built-in font that lacks Greek, Cyrillic and many accented letters; " +
        (OperatingSystem.IsWindows() ? "install a font such as Arial" : "install one (Debian: fonts-dejavu-core)") + ".";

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
}
