namespace Gemfall.Services;

/// <summary>The web analytics client: made inactive, set up, activated, then sent screen views and events.</summary>
public interface IWebAnalyticsClient
{
    void Activate(WebAnalyticsSettings settings);
    void ScreenView(string screen);
    void Event(string category, string action, string label, long value);
}
