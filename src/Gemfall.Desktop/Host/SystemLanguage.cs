namespace Gemfall.Desktop.Host;

/// <summary>The user's language from the environment, as the C library reads it for messages (on Windows, from the system).</summary>
internal static class SystemLanguage
{
    /// <summary>
    /// A code such as "de-DE" from LANGUAGE (its first entry), LC_ALL, LC_MESSAGES or LANG, in the order
    /// the C library gives them weight; "en" for the C and POSIX locales or when none is set.
    /// </summary>
    public static string Detect(Func<string, string?> env)
    {
        string? Get(string name) => env(name) is { Length: > 0 } v ? v : null;
        var locale = Get("LC_ALL") ?? Get("LC_MESSAGES") ?? Get("LANG");
        // LANGUAGE is only honoured with a real locale, as the C library does.
        var list = locale is null or "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal) ? null : Get("LANGUAGE");
        var chosen = list?.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? locale;
        return Code(chosen) ?? "en";
    }

    public static string Detect() =>
        OperatingSystem.IsWindows() ? Code(WindowsLanguage.Preferred()) ?? "en" : Detect(Environment.GetEnvironmentVariable);

    /// <summary>"de_DE.UTF-8@euro" gives "de-DE"; the C and POSIX locales and text that is no locale give null.</summary>
    public static string? Code(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale.Trim();
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX" or "") return null;
        var parts = s.Replace('_', '-').Split('-');
        if (!IsTag(parts)) return null;
        return parts.Length == 1 ? parts[0].ToLowerInvariant() : parts[0].ToLowerInvariant() + "-" + parts[1];
    }

    /// <summary>True for a language code a user may give: "de", "pt-BR", "sr_Latn".</summary>
    public static bool IsLanguageCode(string text) => IsTag(text.Trim().Replace('_', '-').Split('-'));

    private static bool IsTag(string[] parts) =>
        parts[0].Length is >= 2 and <= 3 && parts[0].All(char.IsAsciiLetter)
        && parts.Skip(1).All(p => p.Length is >= 2 and <= 8 && p.All(char.IsAsciiLetterOrDigit));
}
