namespace Gemfall.Runtime;

/// <summary>
/// Ports the host fills: text measure, system language, URL opener, quit. Tests and the headless host
/// keep the defaults, which record or approximate.
/// </summary>
public static class Platform
{
    internal sealed class State
    {
        public readonly List<string> openedUrls = new();
        public bool quitRequested;
        public Func<string, float, bool, float> textMeasure = DefaultMeasure;
        public string systemLanguage = "en";
        public bool inEngineEditor;
        public Action<string> openUrl;
        public Action quit;

        public State()
        {
            openUrl = url => openedUrls.Add(url);
            quit = () => quitRequested = true;
        }
    }

    private static State S => GameContext.Current.platform;

    /// <summary>URLs the default opener was asked to open.</summary>
    public static List<string> openedUrls => S.openedUrls;
    public static bool quitRequested { get => S.quitRequested; set => S.quitRequested = value; }

    /// <summary>Width of a text in label units at a font size and weight; the default approximates a sans-serif font.</summary>
    public static Func<string, float, bool, float> textMeasure { get => S.textMeasure; set => S.textMeasure = value; }
    /// <summary>The system language as a code such as "en", "fr" or "pt-BR".</summary>
    public static string systemLanguage { get => S.systemLanguage; set => S.systemLanguage = value; }
    /// <summary>
    /// True when a development tool hosts the game rather than a player's app: design and progression
    /// events are then not sent, so trying things out does not count as play. No shipped host sets it.
    /// </summary>
    public static bool inEngineEditor { get => S.inEngineEditor; set => S.inEngineEditor = value; }
    public static Action<string> openUrl { get => S.openUrl; set => S.openUrl = value; }
    public static Action quit { get => S.quit; set => S.quit = value; }

    public static float MeasureText(string text, float size, bool bold) => S.textMeasure(text, size, bold);

    public static float DefaultMeasure(string text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.55f);
}
