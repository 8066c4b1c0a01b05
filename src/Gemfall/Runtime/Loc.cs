using System.Text.Json;

namespace Gemfall.Runtime;

/// <summary>Localised texts by term, from content/locales/&lt;language&gt;.json; English is complete and the fallback.</summary>
public static class Loc
{
    private static Dictionary<string, string>? english;
    private static Dictionary<string, string>? current;
    private static string? currentLanguage;

    public static string Get(string term)
    {
        english ??= Read("en") ?? new();
        var lang = Platform.systemLanguage;
        if (lang != currentLanguage)
        {
            currentLanguage = lang;
            current = lang == "en" ? english : Read(lang);
        }
        if (current != null && current.TryGetValue(term, out var t)) return t;
        return english.TryGetValue(term, out var e) ? e : term;
    }

    public static bool Has(string term)
    {
        english ??= Read("en") ?? new();
        return english.ContainsKey(term);
    }

    internal static void Reset()
    {
        english = current = null;
        currentLanguage = null;
    }

    private static Dictionary<string, string>? Read(string language)
    {
        var file = Content.PathOf("locales", language + ".json");
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)); }
        catch (JsonException e)
        {
            GameLog.Error($"Locale file {file} is not valid: {e.Message}");
            return null;
        }
    }
}
