namespace Gemfall.Services;

/// <summary>What the web analytics client is set up with before it is activated.</summary>
public sealed class WebAnalyticsSettings
{
    public string bundleVersion = "";
    public bool anonymizeIP;
    public string bundleIdentifier = "";
    public string productName = "";
    public bool advertisingId;
    public int sessionTimeoutSeconds;
    /// <summary>"warning" and up are logged by the client itself.</summary>
    public string logLevel = "";
    public int dispatchPeriodSeconds;
    public float sampleFrequencyPercent;
    public string trackingId = "";
}
