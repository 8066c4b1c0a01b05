using System.Globalization;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// The long-lived analytics object the bridge creates, named "QuillmarManager" so the native library
/// reaches it. It counts launches in the user record, sends events to the analytics service and the
/// web analytics client the host installed (<see cref="QuillmarManager.analyticsService"/>), keeps the
/// remote configuration, takes the install deep link and opens the consent popup when asked.
/// </summary>
public sealed class Analytics : Component
{
    public const string ObjectName = "QuillmarManager";

    public static Analytics? instance { get => GameContext.Current.analytics; private set => GameContext.Current.analytics = value; }

    /// <summary>True once the remote configuration message has arrived (it is taken once per process).</summary>
    public bool remoteConfigFetched;
    /// <summary>Every key of the remote configuration with its value as text.</summary>
    public readonly Dictionary<string, string> remoteConfigDictionnary = new();
    /// <summary>Level id → moves, from "level_moves".</summary>
    public readonly Dictionary<int, int> remoteConfigMoves = new();
    /// <summary>The launch record, loaded at wake.</summary>
    public UserData userData = new();
    /// <summary>True when this launch created the launch record.</summary>
    public bool firstOpenEver;
    /// <summary>Made on the first screen view or event.</summary>
    private IWebAnalyticsClient? webAnalytics;

    public const string FbInstallKey = "fb_install";
    public const string D3Key = "D3";
    /// <summary>Seconds a progression event waits before it is sent.</summary>
    public const float ProgressionDelay = 2f;

    public override void Awake()
    {
        if (instance != null && instance != this)
        {
            node.Destroy();
            return;
        }
        instance = this;
        node.name = ObjectName;
        node.persistent = true;
        remoteConfigFetched = false;
        Messages.Register(ObjectName, OnMessage);
        SetSessionCount();
    }

    /// <summary>The launch's retention checks, on the first frame after the wake.</summary>
    public override void Start()
    {
        if (instance != this) return;
        if (Prefs.HasKey(FbInstallKey)) LogWebAnalytics("facebookads", "fb_install", Prefs.GetString(FbInstallKey), 0);
        if (!Prefs.HasKey(D3Key) && TryInstallDate(userData.installDate, out var installed)
            && (DateTime.UtcNow - installed).TotalDays > 3.0)
        {
            Prefs.SetInt(D3Key, 1);
            QuillmarManager.LogFirebaseEvent(D3Key);
        }
    }

    private static bool TryInstallDate(string text, out DateTime date) =>
        DateTime.TryParseExact(text, UserData.DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out date)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out date);

    /// <summary>Loads the launch record, or makes it on the first launch, and counts this launch.</summary>
    public void SetSessionCount()
    {
        firstOpenEver = false;
        userData = new UserData();
        var stored = Prefs.HasKey(UserData.PrefsKey) ? ReadUserData() : null;
        if (stored != null)
        {
            userData = stored;
            userData.sessionCount = userData.sessionCount == int.MaxValue ? int.MaxValue : Math.Max(0, userData.sessionCount) + 1;
        }
        else
        {
            // A record that could not be read (kept aside) counts as a new start, not as a new player.
            firstOpenEver = !Prefs.HasKey(UserData.PrefsKey);
            userData.installDate = DateTime.UtcNow.ToString(UserData.DateFormat, CultureInfo.InvariantCulture);
            userData.sessionCount = 1;
        }
        Prefs.SetString(UserData.PrefsKey, JsonRecord.ToJson(userData));
    }

    /// <summary>The stored launch record; null, with the text kept aside and one warning, when it cannot be read.</summary>
    private static UserData? ReadUserData()
    {
        var text = Prefs.GetString(UserData.PrefsKey);
        try
        {
            var read = JsonRecord.FromJson<UserData>(text);
            read.QuillmarId ??= "";
            read.token ??= "";
            read.installDate ??= "";
            return read;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            var backup = UserData.PrefsKey + SaveManager.UnreadableSuffix;
            Prefs.SetString(backup, text);
            GameLog.Warning($"the launch record \"{UserData.PrefsKey}\" could not be read ({e.Message.Split('\n')[0]}); it was kept as \"{backup}\" and counting starts again.");
            return null;
        }
    }

    private void OnMessage(string method, string argument)
    {
        switch (method)
        {
            case nameof(RemoteConfigCallback): RemoteConfigCallback(argument); break;
            case nameof(FBDeepLinkCallback): FBDeepLinkCallback(argument); break;
            case nameof(ShowGDPRConsent): ShowGDPRConsent(argument); break;
            default: GameLog.Log($"{ObjectName} has no message {method}."); break;
        }
    }

    /// <summary>A screen view named <paramref name="page"/> when <paramref name="category"/> is empty, else an event.</summary>
    public void LogWebAnalytics(string page, string category, string action, int amount)
    {
        var client = webAnalytics ??= StartWebAnalytics();
        if (string.IsNullOrEmpty(category)) client.ScreenView(page);
        else client.Event(page, category, action, amount);
    }

    private static IWebAnalyticsClient StartWebAnalytics()
    {
        var client = QuillmarManager.createWebAnalyticsClient();
        client.Activate(new WebAnalyticsSettings
        {
            bundleVersion = Settings.appVersion,
            anonymizeIP = true,
            bundleIdentifier = Settings.bundleIdentifier,
            productName = Settings.productName,
            advertisingId = true,
            sessionTimeoutSeconds = 1800,
            logLevel = "warning",
            dispatchPeriodSeconds = 5,
            sampleFrequencyPercent = 100,
            trackingId = Settings.androidTrackingCode,
        });
        return client;
    }

    /// <summary>Sends a progression event after <see cref="ProgressionDelay"/> seconds (the object outlives scene changes, so it arrives).</summary>
    public void AnalyticsProgression(string status, string progression01, string progression02, string progression03, int score) =>
        RunSequence(WaitAndSendProgression(status, progression01, progression02, progression03, score));

    private static IEnumerator<object?> WaitAndSendProgression(string status, string progression01, string progression02, string progression03, int score)
    {
        yield return Wait.Seconds(ProgressionDelay);
        QuillmarManager.analyticsService.Progression(status, progression01, progression02, progression03, score);
    }

    public void AnalyticsDesign(string eventName, float eventValue) => QuillmarManager.analyticsService.Design(eventName, eventValue);

    public void AnalyticsAddCurrency(string currency, float amount, string where, string how) =>
        QuillmarManager.analyticsService.Resource(ResourceFlow.Source, currency, amount, where, how);

    public void AnalyticsLoseCurrency(string currency, float amount, string where, string how) =>
        QuillmarManager.analyticsService.Resource(ResourceFlow.Sink, currency, amount, where, how);

    public void AnalyticsError(bool isCritical, string message) =>
        QuillmarManager.analyticsService.Error(isCritical ? ErrorSeverity.Critical : ErrorSeverity.Error, message);

    /// <summary>The install deep link: the campaign value of its query is kept under "fb_install" and reported.</summary>
    public void FBDeepLinkCallback(string data)
    {
        var value = DeepLinkCampaign(data);
        if (value == null) return;
        Prefs.SetString(FbInstallKey, value);
        LogWebAnalytics("facebookads", "fb_install", value, 0);
    }

    /// <summary>
    /// The text between the first and second "=" after the first "?", when that "?" comes before the first
    /// "=": "app://open?campaign=summer" gives "summer". Null when there is none, or it is empty.
    /// </summary>
    public static string? DeepLinkCampaign(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        var q = data.IndexOf('?');
        var e = data.IndexOf('=');
        if (q <= 0 || q >= e) return null;
        var pieces = data[(q + 1)..].Split('=');
        return pieces.Length >= 2 && pieces[1].Length > 0 ? pieces[1] : null;
    }

    /// <summary>Opens the consent popup unless the player has already agreed or it is already on screen.</summary>
    public void ShowGDPRConsent(string data)
    {
        if (Prefs.HasKey(GDPRManager.ConsentKey)) return;
        // A second request would stack a second popup that the player has to accept again.
        if (GDPRManager.showingGDPR) return;
        Engine.root.AddChild(GDPRManager.ObjectName).AddComponent<GDPRManager>();
    }

    /// <summary>
    /// Takes the remote configuration (a JSON object) the first time it arrives. Text that is not a JSON
    /// object still counts as the arrival, with no values: readers keep the shipped ones.
    /// </summary>
    public void RemoteConfigCallback(string data)
    {
        if (remoteConfigFetched) return;
        remoteConfigFetched = true;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                GameLog.Log("The remote configuration is not a JSON object; it is ignored.");
                return;
            }
            var index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                index++;
                // Valid JSON can still hold text that is not (a lone surrogate escape such as "\ud800"):
                // that one value is skipped, the rest of the configuration still counts.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    GameLog.Warning($"the remote configuration's key number {index} is not valid text; it is skipped.");
                    continue;
                }
                try { remoteConfigDictionnary[name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(); }
                catch (InvalidOperationException)
                {
                    GameLog.Warning($"the remote configuration's value of \"{name}\" is not valid text; it is skipped.");
                }
            }
        }
        catch (JsonException e)
        {
            GameLog.Log($"The remote configuration is not valid JSON ({e.Message.Split('\n')[0]}); it is ignored.");
            return;
        }
        ReadLevelMoves(GetRemoteConfig("level_moves"));
        ApplySettings();
    }

    /// <summary>"level:moves" pieces joined by "/"; the first entry of a level wins, pieces that do not read as two whole numbers are skipped.</summary>
    private void ReadLevelMoves(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var piece in text.Split('/'))
        {
            if (!piece.Contains(':')) continue;
            var parts = piece.Split(':');
            if (parts.Length != 2) continue;
            if (!TryInt(parts[0], out var level) || !TryInt(parts[1], out var moves)) continue;
            remoteConfigMoves.TryAdd(level, moves);
        }
    }

    private void ApplySettings()
    {
        var s = StaticData.gameSettings;
        if (s == null) return;
        if (TryInt(GetRemoteConfig("tmt_minutes"), out var minutes) && minutes > 0) s.tournamentMinutes = minutes;
        if (TryInt(GetRemoteConfig("tmt_min_lvl"), out var minLevel) && minLevel > 0) s.tournamentMinLevel = minLevel;
        if (TryInt(GetRemoteConfig("hat_trick"), out var hatTrick)) s.hatTrickMinLevel = hatTrick;
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public string GetRemoteConfig(string key) => remoteConfigDictionnary.TryGetValue(key, out var v) ? v : "";

    public int GetRemoteConfigMoves(int level) => remoteConfigMoves.TryGetValue(level, out var m) ? m : 0;
}
