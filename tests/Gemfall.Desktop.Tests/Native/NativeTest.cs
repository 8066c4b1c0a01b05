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
    protected DesktopNativeLibrary native = null!;
    protected EventsLog? events;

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
        // As the window installs it: one events log for the native calls and both analytics sinks.
        events = new EventsLog(tmp.path, warnings.Add) { currentLevel = DesktopNativeLibrary.LevelOnBoard };
        DesktopNativeLibrary.InstallSinks(events);
        QuillmarManager.createNativeObject = _ => native = new DesktopNativeLibrary(o, events);
        QuillmarManager.Initialize();
    }

    /// <summary>The lines of the events file once everything queued is written, as name=value texts without the time and session.</summary>
    protected List<string> EventLines()
    {
        Assert.True(events!.Flush(), "the events writer did not catch up");
        var path = tmp.File(EventsLog.FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            return string.Join(" ", doc.RootElement.EnumerateObject().Where(p => p.Name is not ("time" or "session")).Select(p => $"{p.Name}={p.Value}"));
        }).ToList();
    }

    protected void PlayRewarded() => QuillmarManager.PlayRewarded(rewards.Add);

    protected bool Shows(string name) => host.FindNode(name) is { destroyed: false } n && n.VisibleInHierarchy;

    public void Dispose()
    {
        events?.Dispose();
        tmp.Dispose();
    }
}
