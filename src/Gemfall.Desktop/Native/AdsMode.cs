namespace Gemfall.Desktop.Native;

/// <summary>How the desktop stand-in serves advertisements (--ads).</summary>
public enum AdsMode
{
    /// <summary>Ads load a few seconds after start and after each one is shown; they play on screen.</summary>
    On,
    /// <summary>No ad ever loads, so no ad button shows; interstitials never appear.</summary>
    Off,
    /// <summary>Ads are ready at once and a rewarded ad completes as soon as it is asked for, with no screen.</summary>
    Instant,
}
