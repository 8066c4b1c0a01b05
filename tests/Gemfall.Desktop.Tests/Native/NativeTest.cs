/*
 * Gives its subclasses a headless host, a scratch folder and lists that collect warnings and
 * rewards. A test calls Start first, which installs the factory for the desktop library and then
 * initializes QuillmarManager; the order matters, since the factory has to be in place by then.
 */
using Gemfall.Desktop.Native;
using Gemfall.Headless;
using Gemfall.Services;

namespace Gemfall.Desktop.Tests.Native;

/// <summary>A headless game in a scratch data folder whose native library is the desktop stand-in.</summary>
[Collection(NativeCollection.Name)]
public abstract class NativeTest : IDisposable
{
    protected readonly TempFolder tmp = new();
    protected readonly HeadlessHost host = new();
    protected readonly List<string> warnings = new();
    protected readonly List<int> rewards = new();
    /// <summary>
    /// Null until the factory set in Start has been called.
    /// </summary>
    protected DesktopNativeLibrary native = null!;

    protected void Start(AdsMode ads = AdsMode.On, string? remoteConfigFile = null, float interstitialInterval = 180f)
    {
        var o = new DesktopNativeOptions
        {
            ads = ads,
            dataFolder = tmp.path,
            remoteConfigFile = remoteConfigFile,
            warn = warnings.Add,
            interstitialIntervalSeconds = interstitialInterval,
        };
        QuillmarManager.createNativeObject = _ => native = DesktopNativeLibrary.Create(o);
        QuillmarManager.Initialize();
    }

    protected void PlayRewarded() => QuillmarManager.PlayRewarded(rewards.Add);

    /// <summary>
    /// False for a node that is missing or destroyed, and also for one hidden through a parent.
    /// </summary>
    protected bool Shows(string name) => host.FindNode(name) is { destroyed: false } n && n.VisibleInHierarchy;

    public void Dispose() => tmp.Dispose();
}
