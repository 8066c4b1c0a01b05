using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// Asks for consent to the studio's terms and privacy policy in the system language (English when it
/// has no texts), on a popup above every scene that only the accept button closes. Accepting stores
/// "gdprconsent", after which the popup is never shown again.
/// </summary>
public sealed class GDPRManager : Component
{
    public const string ObjectName = "GDPRManager";
    public const string ConsentKey = "gdprconsent";
    public const string CanvasName = "GDPRCanvas";
    public const string TermsPage = "eula.php";

    /// <summary>True while a consent popup is on screen.</summary>
    public static bool showingGDPR { get => GameContext.Current.showingGDPR; private set => GameContext.Current.showingGDPR = value; }

    /// <summary>Language code of the texts shown.</summary>
    public string GDPR_language = ConsentTexts.English;
    /// <summary>The texts in every language, shared with the game's other consent popups.</summary>
    public ConsentTextSet texts { get; private set; } = null!;
    public Dictionary<string, string> welcome => texts.welcome;
    public Dictionary<string, string> description => texts.description;
    public Dictionary<string, string> accept => texts.accept;

    public CanvasNode? canvas { get; private set; }
    public GDPRPopup? popup { get; private set; }

    public override void Awake()
    {
        node.name = ObjectName;
        node.persistent = true;
        texts = TakeTexts();
        foreach (var w in texts.warnings) GameLog.Warning(w);
        GDPR_language = texts.LanguageFor(Platform.systemLanguage);
    }

    /// <summary>
    /// Starts reading the consent texts on a worker, for a player who has not consented yet, so the popup
    /// does not read and parse fourteen languages in the frame it opens. The page for the system language
    /// and the studio's address is made there too.
    /// </summary>
    internal static void ReadTextsAhead()
    {
        var game = GameContext.Current;
        if (game.consentTexts != null || Prefs.HasKey(ConsentKey)) return;
        var path = Content.PathOf(ConsentTexts.FileName);
        var language = Platform.systemLanguage;
        var studio = Data.StaticData.gameSettings?.studioWebAddress;
        game.consentTexts = Task.Run(() =>
        {
            var set = ConsentTexts.Read(path);
            set.Prepare(set.LanguageFor(language), studio);
            return set;
        });
    }

    /// <summary>The texts read ahead (waited for if the worker is not done yet), or read now when nobody started them.</summary>
    private static ConsentTextSet TakeTexts()
    {
        var game = GameContext.Current;
        if (game.consentTexts is not { } reading) game.consentTexts = reading = Task.FromResult(ConsentTexts.Read(Content.PathOf(ConsentTexts.FileName)));
        return reading.GetAwaiter().GetResult();
    }

    public override void Start() => InstantiatePopup();

    /// <summary>The terms page under the studio's web address (a setting).</summary>
    public static string TermsAddress(string? studio) => PageAddress(studio, TermsPage);

    public static string PrivacyAddress(string? studio) => PageAddress(studio, SettingsPopup.PrivacyPage);

    private static string PageAddress(string? studio, string page)
    {
        var root = string.IsNullOrWhiteSpace(studio) ? Data.GameSettings.DefaultStudioWebAddress : studio.Trim();
        return root.EndsWith('/') ? root + page : root + "/" + page;
    }

    public void InstantiatePopup()
    {
        showingGDPR = true;
        canvas = new CanvasNode(CanvasName, CanvasMatch.Height, 1100) { persistent = true };
        canvas.SetParent(Engine.root);
        popup = Popup.Open<GDPRPopup>(canvas);
        popup.Fill(texts.Page(GDPR_language, Data.StaticData.gameSettings?.studioWebAddress));
        popup.acceptButton.onClick = Accept;
        popup.Show(true);
    }

    /// <summary>
    /// Keeps the popup over the scenes loaded after it. Other long-lived layers (the native side's own
    /// screens) may stay above it.
    /// </summary>
    public override void Update()
    {
        if (canvas is not { destroyed: false, parent: { } root }) return;
        var siblings = root.Children;
        for (var i = siblings.Count - 1; i >= 0 && siblings[i] != canvas; i--)
        {
            if (siblings[i].persistent) continue;
            canvas.SetAsLastSibling();
            return;
        }
    }

    /// <summary>The accept button: consent is stored and the popup and its manager go.</summary>
    public void Accept()
    {
        Prefs.SetInt(ConsentKey, 1);
        if (canvas is { destroyed: false }) canvas.Destroy();
        if (!node.destroyed) node.Destroy();
        showingGDPR = false;
    }

    public override void OnDestroy()
    {
        if (canvas is { destroyed: false }) canvas.Destroy();
    }
}
