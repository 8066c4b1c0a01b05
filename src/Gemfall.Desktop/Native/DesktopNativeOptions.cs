using Gemfall.Runtime;

namespace Gemfall.Desktop.Native;

/// <summary>What the desktop stand-in for the native library was asked to do, and its timings.</summary>
public sealed class DesktopNativeOptions
{
    public AdsMode ads = AdsMode.On;
    /// <summary>The user's data folder: the events files are written there and remote-config.json read from there.</summary>
    public string dataFolder = ".";
    /// <summary>A remote configuration file named on the command line instead of the data folder's.</summary>
    public string? remoteConfigFile;
    /// <summary>Where warnings go (one line each).</summary>
    public Action<string> warn = GameLog.Log;

    public float adLoadSeconds = 3f;
    public float rewardedSeconds = 5f;
    public float interstitialSeconds = 4f;
    /// <summary>Game seconds from start, and between two interstitials, before another is shown.</summary>
    public float interstitialIntervalSeconds = 180f;
    /// <summary>Seconds after start at which the remote configuration (and the consent request) arrive.</summary>
    public float startupMessagesSeconds = 1f;

    public string RemoteConfigPath => remoteConfigFile ?? Path.Combine(dataFolder, RemoteConfigFile.FileName);
    public string EventsPath => Path.Combine(dataFolder, EventsLog.FileName);
}
