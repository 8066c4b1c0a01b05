/*
 * Checks text lookup and its fallbacks against small locale files in a temporary folder. The
 * constructor writes the files, points Content.Root at them and resets Loc; Dispose undoes this.
 * Content.Root, Loc and Platform.systemLanguage are shared static state, so the root must be put
 * back before later tests load content.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public sealed class LocTests : RuntimeTest, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = Content.Root;
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-loc-").FullName;

    public LocTests()
    {
        var locales = Directory.CreateDirectory(Path.Combine(dir, "locales")).FullName;
        File.WriteAllText(Path.Combine(locales, "en.json"), """{ "hello": "Hello", "only_en": "English only", "bye": "Bye" }""");
        File.WriteAllText(Path.Combine(locales, "fr.json"), """{ "hello": "Bonjour", "bye": null }""");
        File.WriteAllText(Path.Combine(locales, "pt.json"), """{ "hello": "Olá" }""");
        File.WriteAllText(Path.Combine(locales, "pt-BR.json"), """{ "bye": "Tchau" }""");
        File.WriteAllText(Path.Combine(locales, "de.json"), """{ "hello": ["not", "text"] }""");
        Content.Root = dir;
        Loc.Reset();
    }

    public void Dispose()
    {
        Content.Root = previousRoot;
        // Comes after the root is restored, so that nothing loaded from the temporary folder is
        // kept.
        Loc.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A null text counts as missing, so French "bye" gives the English one. The tag pt_br matches
    /// despite its underscore and lower case, and finds "hello" in pt because pt-BR lacks it. A
    /// language with no file, such as it, goes to English.
    /// </summary>
    [Theory]
    [InlineData("en", "hello", "Hello")]
    [InlineData("fr", "hello", "Bonjour")]
    [InlineData("fr", "only_en", "English only")]
    [InlineData("fr", "bye", "Bye")]
    [InlineData("fr", "no_such_term", "no_such_term")]
    [InlineData("it", "hello", "Hello")]
    [InlineData("pt-BR", "bye", "Tchau")]
    [InlineData("pt_br", "hello", "Olá")]
    [InlineData("de", "hello", "Hello")]
    [InlineData("../en", "hello", "Hello")]
    [InlineData("", "hello", "Hello")]
    public void Texts_fall_back_to_the_base_language_then_English_then_the_term(string language, string term, string expected)
    {
        Platform.systemLanguage = language;
        Assert.Equal(expected, Loc.Get(term));
    }

    [Fact]
    public void A_broken_locale_file_is_reported_and_a_language_change_is_followed()
    {
        // Starts the error count at zero, so the 1 below comes from the German file, whose "hello"
        // is a list.
        GameLog.Clear();
        Platform.systemLanguage = "de";
        Assert.Equal("Hello", Loc.Get("hello"));
        Assert.Equal(1, GameLog.errorCount);
        Platform.systemLanguage = "fr";
        Assert.Equal("Bonjour", Loc.Get("hello"));
        // Has follows the fallback too: French lacks this term but English has it.
        Assert.True(Loc.Has("only_en"));
        Assert.False(Loc.Has("no_such_term"));
    }
}
