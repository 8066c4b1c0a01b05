using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// The one way from the game to the studio's native library: advertisements, native analytics, the
/// review prompt, notification permission and remote configuration. The native object answers by
/// messages to the objects "AdManager" and "QuillmarManager".
/// </summary>
public static class QuillmarManager
{
    public const string NativeClassName = "norvenda.quillmar.android.QuillmarManager";

    internal sealed class State
    {
        public bool isInitialized;
        public INativeLibrary? nativeManager;
        public OnRewardedCompleted? onRewardedCompleted;
        public Func<string, INativeLibrary?> createNativeObject = NoNativeLibrary;
        public readonly List<string> calls = new();
        public readonly List<string> designEvents = new();
        public readonly AnalyticsRecorder recorder = new();
        public IAnalyticsService analyticsService;
        public Func<IWebAnalyticsClient> createWebAnalyticsClient;

        public State()
        {
            analyticsService = recorder;
            createWebAnalyticsClient = () => recorder;
        }
    }

    private static State S => GameContext.Current.quillmar;

    public static bool isInitialized { get => S.isInitialized; private set => S.isInitialized = value; }
    /// <summary>The native object made by <see cref="Initialize"/>; null on a build without the native library.</summary>
    public static INativeLibrary? nativeManager { get => S.nativeManager; private set => S.nativeManager = value; }
    /// <summary>The reward callback of the rewarded ad being shown; replaced by every <see cref="PlayRewarded"/>.</summary>
    public static OnRewardedCompleted? onRewardedCompleted { get => S.onRewardedCompleted; private set => S.onRewardedCompleted = value; }

    /// <summary>
    /// The engine's bridge: makes the native object of a Java class name, or null where there is none.
    /// The host installs it before <see cref="Initialize"/>.
    /// </summary>
    public static Func<string, INativeLibrary?> createNativeObject { get => S.createNativeObject; set => S.createNativeObject = value; }

    /// <summary>
    /// Names of the operations that reach for the native object, in order since the last reset, whether
    /// or not there was a native object to take them (what the game asked for, for tests and tools).
    /// </summary>
    public static List<string> calls => S.calls;

    /// <summary>Most design events <see cref="designEvents"/> keeps; a long session stops recording rather than grow.</summary>
    public const int DesignEventLimit = 4096;

    /// <summary>Names of the design events sent since the last reset, in order, whether or not an analytics object took them.</summary>
    public static IReadOnlyList<string> designEvents => S.designEvents;
    /// <summary>The analytics service the events go to; the host installs its own before <see cref="Initialize"/>, else they are recorded.</summary>
    public static IAnalyticsService analyticsService { get => S.analyticsService; set => S.analyticsService = value; }

    /// <summary>Makes the web analytics client, inactive, on the first screen view or event.</summary>
    public static Func<IWebAnalyticsClient> createWebAnalyticsClient { get => S.createWebAnalyticsClient; set => S.createWebAnalyticsClient = value; }

    /// <summary>Where the events go while the host installs no service or client of its own.</summary>
    public static AnalyticsRecorder analyticsRecorder => S.recorder;

    private static INativeLibrary? NoNativeLibrary(string className) => null;

    /// <summary>Sets up the bridge once per process: the analytics object, the native object, the ad manager.</summary>
    public static void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        Engine.root.AddChild("Analytics").AddComponent<Analytics>();
        nativeManager = createNativeObject(NativeClassName);
        Engine.root.AddChild("AdManager").AddComponent<AdManager>();
        InitializeAnalyticsSdk();
        GDPRManager.ReadTextsAhead();
    }

    /// <summary>The analytics service starts with its build names replaced by the app's version.</summary>
    private static void InitializeAnalyticsSdk()
    {
        var settings = new AnalyticsServiceSettings();
        for (var i = 0; i < settings.builds.Count; i++) settings.builds[i] = Settings.appVersion;
        analyticsService.Initialize(settings);
    }

    /// <summary>Forgets the bridge, the callback and the recorded calls, and takes the native library away: a fresh process for the next host or test.</summary>
    public static void Reset() => GameContext.Current.quillmar = new State();

    private static void Native(string operation, string javaMethod, params object[] args)
    {
        calls.Add(operation);
        nativeManager?.Call(javaMethod, args);
    }

    public static void ShowInterstitial() => Native(nameof(ShowInterstitial), "ShowInterstitial");

    /// <summary>
    /// Shows a rewarded ad; <paramref name="callback"/> later gets 1 or 0 from the ad's end message.
    /// Without a native object the ad never ends and the callback is never called.
    /// </summary>
    public static void PlayRewarded(OnRewardedCompleted? callback)
    {
        onRewardedCompleted = callback;
        AdManager.instance?.RewardedStarted();
        Native(nameof(PlayRewarded), "ShowRewarded");
    }

    public static void AskForNotificationPermission() => Native(nameof(AskForNotificationPermission), "AskForNotificationPermission");
    public static void ShowNativeReview() => Native(nameof(ShowNativeReview), "ShowNativeReview");
    public static void LogFirebaseEventLevelStart(int level) => Native(nameof(LogFirebaseEventLevelStart), "LogFirebaseEventLevelStart", level);
    public static void LogFirebaseEventLevelEnd(int level) => Native(nameof(LogFirebaseEventLevelEnd), "LogFirebaseEventLevelEnd", level);
    public static void LogFirebaseEventSpendVirtualCurrency(int amount) => Native(nameof(LogFirebaseEventSpendVirtualCurrency), "LogFirebaseEventSpendVirtualCurrency", amount);
    public static void LogFirebaseEvent(string eventName) => Native(nameof(LogFirebaseEvent), "LogFirebaseEvent", eventName);
    public static void SetFirebaseUserProperty(string property, string value) => Native(nameof(SetFirebaseUserProperty), "SetFirebaseUserProperty", property, value);
    public static void FBDeepLinkCallback(string data) => Native(nameof(FBDeepLinkCallback), "FBDeferredAppLink", data);
    public static void Vibrate(int ms) => Native(nameof(Vibrate), "Vibrate", ms);
    public static void ShowBanner() => Native(nameof(ShowBanner), "ShowBanner");
    public static void HideBanner() => Native(nameof(HideBanner), "HideBanner");

    /// <summary>Hands the end of a rewarded ad to its callback.</summary>
    public static void OnRewardedFinished(int status) => onRewardedCompleted?.Invoke(status);

    /// <summary>True when a rewarded ad is loaded: ad buttons show only then.</summary>
    public static bool RewardedAvailable() => AdManager.instance != null && AdManager.instance.RewardedAvailable();

    public static bool RewardedPlaying() => AdManager.instance != null && AdManager.instance.rewardedPlaying;

    public static void RegisterFCM() { }

    public static void LogWebAnalytics(string page, string category, string action, int amount) =>
        Analytics.instance?.LogWebAnalytics(page, category, action, amount);

    public static void AnalyticsProgression(string status, string progression01, string progression02, string progression03, int score)
    {
        if (Platform.inEngineEditor) return;
        Analytics.instance?.AnalyticsProgression(status, progression01, progression02, progression03, score);
    }

    public static void AnalyticsDesign(string eventName, float eventValue)
    {
        var events = S.designEvents;
        if (events.Count < DesignEventLimit) events.Add(eventName);
        if (Platform.inEngineEditor) return;
        Analytics.instance?.AnalyticsDesign(eventName, eventValue);
    }

    /// <summary>A positive amount is a gain, a negative one a spending; 0 sends nothing.</summary>
    public static void AnalyticsUpdateCurrency(string currency, float amount, string where, string how)
    {
        var a = Analytics.instance;
        if (a == null) return;
        if (amount > 0) a.AnalyticsAddCurrency(currency, amount, where, how);
        else if (amount < 0) a.AnalyticsLoseCurrency(currency, -amount, where, how);
    }

    public static void AnalyticsError(bool isCritical, string message) => Analytics.instance?.AnalyticsError(isCritical, message);

    /// <summary>A remote configuration value, or "" when absent or before the configuration arrived.</summary>
    public static string GetRemoteConfig(string key) => Analytics.instance?.GetRemoteConfig(key) ?? "";

    /// <summary>Moves the remote configuration sets for a level; 0 when it sets none.</summary>
    public static int GetRemoteConfigMoves(int level) => Analytics.instance?.GetRemoteConfigMoves(level) ?? 0;

    public static bool IsRemoteConfigReady() => Analytics.instance != null && Analytics.instance.remoteConfigFetched;
}
