namespace Gemfall.Services;

/// <summary>The analytics service the game reports design, progression, resource and error events to. The host provides it.</summary>
public interface IAnalyticsService
{
    void Initialize(AnalyticsServiceSettings settings);
    void Design(string eventName, float value);
    void Progression(string status, string progression01, string progression02, string progression03, int score);
    void Resource(ResourceFlow flow, string currency, float amount, string itemType, string itemId);
    void Error(ErrorSeverity severity, string message);
}
