using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// The consent texts read from their file, English always among them, with what reading them had to warn
/// about. Made on any thread and not changed after: the warnings are logged by the game that shows them.
/// </summary>
public sealed class ConsentTextSet
{
    public readonly Dictionary<string, string> welcome = new();
    public readonly Dictionary<string, string> description = new();
    public readonly Dictionary<string, string> accept = new();
    public readonly List<string> warnings = new();

    /// <summary>The popup's content made ahead for one language and studio address, when it was.</summary>
    public ConsentPage? prepared { get; private set; }

    /// <summary>
    /// The popup's content for a language and the studio's web address (a setting, null for the default):
    /// the one made ahead when it matches.
    /// </summary>
    public ConsentPage Page(string language, string? studio)
    {
        if (prepared is { } p && p.language == language && p.studio == studio) return p;
        return new ConsentPage(language, welcome[language], description[language], accept[language], studio);
    }

    /// <summary>Makes the content of <see cref="Page"/> ahead, off the frame thread, for the language and address expected.</summary>
    internal void Prepare(string language, string? studio) => prepared = Page(language, studio);

    /// <summary>The texts' language for a system language: its own when it has texts, else English.</summary>
    public string LanguageFor(string? systemLanguage) =>
        ConsentTexts.Key(systemLanguage) is { } key && welcome.ContainsKey(key) ? key : ConsentTexts.English;
}
