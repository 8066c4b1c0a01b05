using System.Globalization;
using System.Text;

namespace Gemfall.Services;

/// <summary>
/// One event as the analytics service or the web analytics client received it: a kind and its named
/// values in a fixed order. The kinds and field names are shared by every sink (the headless recorder,
/// the desktop's events file), so a test and a designer read the same record.
/// </summary>
public sealed class AnalyticsEvent
{
    public const string Design = "design";
    public const string Progression = "progression";
    public const string Resource = "resource";
    public const string Error = "error";
    public const string Screen = "screen";
    public const string WebEvent = "event";
    public const string WebClient = "web_client";
    public const string ServiceStart = "sdk_init";

    public string kind { get; }
    /// <summary>Name and value (string, int, long, float or bool) of each field, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> fields { get; }

    public AnalyticsEvent(string kind, params KeyValuePair<string, object>[] fields)
    {
        this.kind = kind;
        this.fields = fields;
    }

    /// <summary>The value of a field, or null.</summary>
    public object? this[string name]
    {
        get
        {
            foreach (var f in fields) if (f.Key == name) return f.Value;
            return null;
        }
    }

    private static KeyValuePair<string, object> F(string name, object value) => new(name, value);

    public static AnalyticsEvent DesignEvent(string eventName, float value) => new(Design, F("name", eventName), F("value", value));

    public static AnalyticsEvent ProgressionEvent(string status, string progression01, string progression02, string progression03, int score) =>
        new(Progression, F("status", status), F("progression01", progression01), F("progression02", progression02), F("progression03", progression03), F("score", score));

    public static AnalyticsEvent ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        new(Resource, F("flow", flow == ResourceFlow.Source ? "source" : "sink"), F("currency", currency), F("amount", amount), F("itemType", itemType), F("itemId", itemId));

    public static AnalyticsEvent ErrorEvent(ErrorSeverity severity, string message) =>
        new(Error, F("severity", severity == ErrorSeverity.Critical ? "critical" : "error"), F("message", message));

    public static AnalyticsEvent ScreenView(string screen, string trackingId) => new(Screen, F("name", screen), F("trackingId", trackingId));

    public static AnalyticsEvent WebAnalyticsEvent(string category, string action, string label, long value, string trackingId) =>
        new(WebEvent, F("category", category), F("action", action), F("label", label), F("value", value), F("trackingId", trackingId));

    public static AnalyticsEvent WebClientStarted(WebAnalyticsSettings s) => new(WebClient,
        F("trackingId", s.trackingId), F("bundleVersion", s.bundleVersion), F("bundleIdentifier", s.bundleIdentifier),
        F("productName", s.productName), F("anonymizeIP", s.anonymizeIP), F("advertisingId", s.advertisingId),
        F("sessionTimeoutSeconds", s.sessionTimeoutSeconds), F("logLevel", s.logLevel), F("dispatchPeriodSeconds", s.dispatchPeriodSeconds),
        F("sampleFrequencyPercent", s.sampleFrequencyPercent));

    public static AnalyticsEvent ServiceStarted(AnalyticsServiceSettings s) => new(ServiceStart, F("builds", string.Join(",", s.builds)));

    /// <summary>"design name=level_start:00:0001 value=1": for logs and test messages.</summary>
    public override string ToString()
    {
        var b = new StringBuilder(kind);
        foreach (var (k, v) in fields) b.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        return b.ToString();
    }
}
