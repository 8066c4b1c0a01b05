namespace Gemfall.Runtime;

/// <summary>
/// Ports the host fills: text measure, system language, URL opener, quit. Tests and the headless host
/// keep the defaults, which record or approximate.
/// </summary>
public static class Platform
{
    /// <summary>URLs the default opener was asked to open.</summary>
    public static readonly List<string> openedUrls = new();
    public static bool quitRequested;

    /// <summary>Width of a text in label units at a font size and weight; the default approximates a sans-serif font.</summary>
    public static Func<string, float, bool, float> textMeasure = DefaultMeasure;
    /// <summary>The system language as a code such as "en", "fr" or "pt-BR".</summary>
    public static string systemLanguage = "en";
    public static Action<string> openUrl = url => openedUrls.Add(url);
    public static Action quit = () => quitRequested = true;

    public static float MeasureText(string text, float size, bool bold) => textMeasure(text, size, bold);

    public static float DefaultMeasure(string text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.55f);

    internal static void Reset()
    {
        textMeasure = DefaultMeasure;
        systemLanguage = "en";
        openUrl = url => openedUrls.Add(url);
        quit = () => quitRequested = true;
        openedUrls.Clear();
        quitRequested = false;
    }
}
