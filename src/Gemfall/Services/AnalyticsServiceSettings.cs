namespace Gemfall.Services;

/// <summary>The analytics service's own settings; its build names are replaced by the app's version at start.</summary>
public sealed class AnalyticsServiceSettings
{
    public List<string> builds = ["development"];
}
