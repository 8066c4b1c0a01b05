using System.Text.Json;
using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// The consent popup's texts in its fourteen languages, from content/consent.json (language code →
/// welcome line, consent sentence, button label). They live apart from the game's locales: the popup
/// speaks more languages than the rest of the game, and its texts are shown word for word as given.
/// When the file cannot be used the English texts below still ask for consent, with one warning.
/// </summary>
public static class ConsentTexts
{
    public const string FileName = "consent.json";
    public const string English = "en";

    public const string EnglishWelcome = "Welcome!";
    public const string EnglishAccept = "Accept";
    public const string EnglishDescription =
        "To continue playing, you need to confirm that you agree to our <link=\"{1}\"><color=#1A88FF>Terms of Service</color></link> " +
        "and have read our <link=\"{2}\"><color=#1A88FF>Privacy Policy</color></link>";

    private sealed class Entry
    {
        public string? language { get; set; }
        public string? welcome { get; set; }
        public string? description { get; set; }
        public string? accept { get; set; }
    }

    /// <summary>Fills the three maps, keyed by language code, from the shipped file; English is always there.</summary>
    public static void Fill(Dictionary<string, string> welcome, Dictionary<string, string> description, Dictionary<string, string> accept)
    {
        var read = Read(Content.PathOf(FileName));
        foreach (var w in read.warnings) GameLog.Warning(w);
        foreach (var (k, v) in read.welcome) welcome[k] = v;
        foreach (var (k, v) in read.description) description[k] = v;
        foreach (var (k, v) in read.accept) accept[k] = v;
    }

    /// <summary>
    /// Reads the texts of the file at <paramref name="path"/>. Touches no game state, so it runs on any thread;
    /// what could not be used is in the set's warnings, for the game to log.
    /// </summary>
    public static ConsentTextSet Read(string path)
    {
        var set = new ConsentTextSet();
        set.welcome[English] = EnglishWelcome;
        set.description[English] = EnglishDescription;
        set.accept[English] = EnglishAccept;
        Dictionary<string, Entry>? read;
        try
        {
            read = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(path), JsonRecord.Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            set.warnings.Add($"the consent texts {path} could not be read ({e.Message.Split('\n')[0]}); the consent popup speaks English.");
            return set;
        }
        foreach (var (code, entry) in read ?? new())
        {
            // A language is shown whole or not at all: a missing text would leave a blank on the popup.
            if (entry is not { welcome: { Length: > 0 } w, description: { Length: > 0 } d, accept: { Length: > 0 } a }
                || !d.Contains("{1}") || !d.Contains("{2}"))
            {
                set.warnings.Add($"the consent texts of \"{code}\" in {path} are incomplete; that language falls back to English.");
                continue;
            }
            var key = Key(code) ?? code;
            set.welcome[key] = w;
            set.description[key] = d;
            set.accept[key] = a;
        }
        return set;
    }

    /// <summary>
    /// The texts' language code for a system language ("de-AT" and "de_DE.UTF-8" give "de"); Croatian,
    /// Bosnian and Serbian read the Serbo-Croatian texts ("sh"). Null for text that is not a language code.
    /// </summary>
    public static string? Key(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage)) return null;
        var code = systemLanguage.Trim();
        var cut = code.IndexOfAny(['-', '_', '.', '@']);
        if (cut >= 0) code = code[..cut];
        code = code.ToLowerInvariant();
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower)) return null;
        return code is "hr" or "bs" or "sr" ? "sh" : code;
    }
}
