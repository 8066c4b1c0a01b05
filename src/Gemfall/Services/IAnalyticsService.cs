namespace Gemfall.Services;

/// <summary>
/// The analytics service and web analytics client as a host provides them: the desktop writes their
/// events beside the native ones, a phone build would hand them to its SDKs.
/// </summary>
public interface IAnalyticsService
{
    void Design(string eventName, float value);
    void WebAnalytics(string page, string category, string action, int amount);
}
