namespace Gemfall.Services;

/// <summary>
/// An analytics service and web analytics client that hand every event, as an <see cref="AnalyticsEvent"/>,
/// to one writer: the headless recorder keeps them in memory, the desktop appends them to its events file.
/// </summary>
public class AnalyticsEventSink(Action<AnalyticsEvent> write) : IAnalyticsService, IWebAnalyticsClient
{
    private string trackingId = "";

    public void Initialize(AnalyticsServiceSettings settings) => write(AnalyticsEvent.ServiceStarted(settings));
    public void Design(string eventName, float value) => write(AnalyticsEvent.DesignEvent(eventName, value));

    public void Progression(string status, string progression01, string progression02, string progression03, int score) =>
        write(AnalyticsEvent.ProgressionEvent(status, progression01, progression02, progression03, score));

    public void Resource(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        write(AnalyticsEvent.ResourceEvent(flow, currency, amount, itemType, itemId));

    public void Error(ErrorSeverity severity, string message) => write(AnalyticsEvent.ErrorEvent(severity, message));

    public void Activate(WebAnalyticsSettings settings)
    {
        trackingId = settings.trackingId;
        write(AnalyticsEvent.WebClientStarted(settings));
    }

    public void ScreenView(string screen) => write(AnalyticsEvent.ScreenView(screen, trackingId));

    public void Event(string category, string action, string label, long value) =>
        write(AnalyticsEvent.WebAnalyticsEvent(category, action, label, value, trackingId));
}
