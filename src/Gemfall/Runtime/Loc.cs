using System.Text.Json;

namespace Gemfall.Runtime;

/// <summary>
/// Localised texts by term, from content/locales/&lt;language&gt;.json; English is complete and the fallback.
/// A regional language ("pt-BR") falls back to its base ("pt"), then to English, then to the term itself.
/// </summary>
public static class Loc
{
    internal sealed class State
    {
        public Dictionary<string, string>? english;
        public Dictionary<string, string>? current;
        public Dictionary<string, string>? currentBase;
        public string? currentLanguage;
    }

    public static string Get(string term)
    {
        var s = GameContext.Current.loc;
        var english = s.english ??= Read("en") ?? new();
        var lang = Platform.systemLanguage;
        if (lang != s.currentLanguage)
        {
            s.currentLanguage = lang;
            s.current = s.currentBase = null;
            var code = Normalise(lang);
            if (code != null && code != "en")
            {
                s.current = Read(code);
                var dash = code.IndexOf('-');
                if (dash > 0 && code[..dash] != "en") s.currentBase = Read(code[..dash]);
            }
        }
        if (s.current != null && s.current.TryGetValue(term, out var t)) return t;
        if (s.currentBase != null && s.currentBase.TryGetValue(term, out var b)) return b;
        return english.TryGetValue(term, out var e) ? e : term;
    }

    public static bool Has(string term)
    {
        var s = GameContext.Current.loc;
        return (s.english ??= Read("en") ?? new()).ContainsKey(term);
    }

    /// <summary>Forgets the texts read so far, so the next lookup reads the files again.</summary>
    internal static void Reset() => GameContext.Current.loc = new State();

    /// <summary>"pt_BR" and "pt-br" both become "pt-BR"; anything that is not a language code gives null.</summary>
    private static string? Normalise(string? lang)
    {
        if (string.IsNullOrWhiteSpace(lang)) return null;
        var parts = lang.Trim().Replace('_', '-').Split('-');
        foreach (var p in parts)
            if (p.Length == 0 || p.Length > 8 || !p.All(char.IsAsciiLetterOrDigit)) return null;
        var code = parts[0].ToLowerInvariant();
        return parts.Length == 1 ? code : code + "-" + parts[1].ToUpperInvariant();
    }

    private static Dictionary<string, string>? Read(string language)
    {
        var file = Content.PathOf("locales", language + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllText(file), JsonRecordTypes.Default.DictionaryStringString);
            if (read == null) return null;
            var texts = new Dictionary<string, string>(read.Count);
            foreach (var (k, v) in read) if (v != null) texts[k] = v;
            return texts;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"Locale file {file} could not be read: {e.Message}");
            return null;
        }
    }
}
