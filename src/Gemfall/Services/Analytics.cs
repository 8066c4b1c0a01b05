using System.Globalization;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// The long-lived analytics object the bridge creates, named "QuillmarManager" so the native library
/// reaches it. It keeps the remote configuration. The analytics service and the web analytics client
/// are not connected in this build: their events stop here.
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
    }

    public override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Messages.Unregister(ObjectName);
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

    public void LogWebAnalytics(string page, string category, string action, int amount) { }
    public void AnalyticsProgression(string status, string progression01, string progression02, string progression03, int score) { }
    /// <summary>The design events sent in this game, in order: what the service would have received.</summary>
    public readonly List<(string name, float value)> designEvents = new();

    public void AnalyticsDesign(string eventName, float eventValue) => designEvents.Add((eventName, eventValue));
    public void AnalyticsAddCurrency(string currency, float amount, string where, string how) { }
    public void AnalyticsLoseCurrency(string currency, float amount, string where, string how) { }
    public void AnalyticsError(bool isCritical, string message) { }
    public void FBDeepLinkCallback(string data) { }
    public void ShowGDPRConsent(string data) { }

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
