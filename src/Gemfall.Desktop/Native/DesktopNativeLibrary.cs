using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Desktop.Native;

/// <summary>
/// The desktop's stand-in for the studio's native library: takes every call by its Java method name and
/// answers with the callbacks a phone would send. Ads play on screens of our own, native analytics
/// events go to a JSON-lines file, the review prompt and the notification request are small dialogs
/// whose answers are kept in the preference store, and the remote configuration comes from a file.
/// It draws with engine nodes on a persistent canvas above every scene.
/// </summary>
public sealed class DesktopNativeLibrary : INativeLibrary, IAnalyticsService
{
    public const string OverlayName = "NativeOverlay";
    /// <summary>Preference keys of the dialogs' answers: the stars given (0 for no thanks), and 1 allowed / 0 refused.</summary>
    public const string ReviewKey = "native_review";
    public const string NotificationsKey = "native_notifications";

    private static readonly Dictionary<string, string[]> AnalyticsCalls = new()
    {
        ["LogFirebaseEventLevelStart"] = ["level"],
        ["LogFirebaseEventLevelEnd"] = ["level"],
        ["LogFirebaseEventSpendVirtualCurrency"] = ["amount"],
        ["LogFirebaseEvent"] = ["name"],
        ["SetFirebaseUserProperty"] = ["property", "value"],
    };

    // Calls a desktop has nothing to do for: no deep links, no vibration, no banner slot.
    private static readonly HashSet<string> Quiet = ["FBDeferredAppLink", "Vibrate", "ShowBanner", "HideBanner"];

    private readonly DesktopNativeOptions options;
    private readonly EventsFile events;
    private int adsReady;
    private int promoIndex;
    private float lastInterstitialAt;
    private Node? adShowing;
    private Node? reviewShowing;
    private Node? notificationsShowing;

    public CanvasNode overlay { get; }
    /// <summary>The remote configuration that will be (or was) delivered; null when there is none.</summary>
    public string? remoteConfig { get; }

    public DesktopNativeLibrary(DesktopNativeOptions options)
    {
        this.options = options;
        events = new EventsFile(options.EventsPath, options.warn);
        overlay = new CanvasNode(OverlayName, CanvasMatch.Height, 1100) { persistent = true };
        overlay.SetParent(Engine.root);
        overlay.AddComponent(new KeepOnTop());
        lastInterstitialAt = GameTime.time;
        remoteConfig = RemoteConfigFile.Read(options.RemoteConfigPath, options.remoteConfigFile != null, options.warn);
        Scheduler.Start(StartupMessages(), overlay);
        if (options.ads != AdsMode.Off) LoadAd();
    }

    /// <summary>
    /// Makes the stand-in, which is also the analytics service: its events go to the same file as the
    /// native ones, in the order they happen.
    /// </summary>
    public static DesktopNativeLibrary Create(DesktopNativeOptions options)
    {
        var native = new DesktopNativeLibrary(options);
        QuillmarManager.analyticsService = native;
        return native;
    }

    /// <summary>Makes the stand-in the native library the bridge creates, and starts the bridge (the first start wins).</summary>
    public static void Install(DesktopNativeOptions options)
    {
        QuillmarManager.createNativeObject = _ => Create(options);
        QuillmarManager.Initialize();
    }

    public void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "ShowRewarded": ShowRewarded(); return;
            case "ShowInterstitial": ShowInterstitial(); return;
            case "AskForNotificationPermission": AskForNotificationPermission(); return;
            case "ShowNativeReview": ShowNativeReview(); return;
        }
        if (AnalyticsCalls.TryGetValue(method, out var names)) events.Append(method, names, args);
        else if (!Quiet.Contains(method)) GameLog.Log($"The desktop native library has no method {method}.");
    }

    public void Design(string eventName, float value) => events.Append("AnalyticsDesign", ["name", "value"], [eventName, value]);

    public void WebAnalytics(string page, string category, string action, int amount) =>
        events.Append("LogWebAnalytics", ["page", "category", "action", "amount"], [page, category, action, amount]);

    public int CallInt(string method, params object[] args)
    {
        Call(method, args);
        return 0;
    }

    public string CallString(string method, params object[] args)
    {
        Call(method, args);
        return "";
    }

    public bool CallBool(string method, params object[] args)
    {
        Call(method, args);
        return false;
    }

    private static void ToAdManager(string method) => Messages.Send(AdManager.ObjectName, method);

    private IEnumerator<object?> StartupMessages()
    {
        yield return Wait.Seconds(options.startupMessagesSeconds);
        // The game decides from its own records whether consent is still needed.
        Messages.Send(Analytics.ObjectName, "ShowGDPRConsent");
        if (remoteConfig != null) Messages.Send(Analytics.ObjectName, "RemoteConfigCallback", remoteConfig);
    }

    private void LoadAd() => Scheduler.Start(LoadingAd(), overlay);

    private IEnumerator<object?> LoadingAd()
    {
        if (options.ads == AdsMode.On) yield return Wait.Seconds(options.adLoadSeconds);
        if (adsReady >= 2) yield break;
        adsReady++;
        ToAdManager("OnRewardedLoaded");
    }

    /// <summary>Every request ends with exactly one end message: one that cannot be served is closed at once.</summary>
    private void ShowRewarded()
    {
        if (options.ads == AdsMode.Off || adsReady == 0 || adShowing != null)
        {
            ToAdManager("OnRewardedClosed");
            // The game emptied a slot for this request, but the ad is still held here: announce it again.
            if (adsReady > 0 && options.ads != AdsMode.Off) ToAdManager("OnRewardedLoaded");
            return;
        }
        adsReady--;
        if (options.ads == AdsMode.Instant)
        {
            ToAdManager("OnRewardedCompleted");
            LoadAd();
            return;
        }
        var screen = NativeScreens.Rewarded(overlay, promoIndex++);
        adShowing = screen.root;
        overlay.SetAsLastSibling();
        screen.close.onClick = () => EndRewarded(screen.root, completed: false);
        Scheduler.Start(PlayingRewarded(screen), screen.root);
    }

    private IEnumerator<object?> PlayingRewarded(NativeScreens.RewardedScreen screen)
    {
        var total = options.rewardedSeconds;
        var left = total;
        while (left > 1e-4f)
        {
            var whole = (int)MathF.Ceiling(left - 1e-4f);
            screen.ringNumber.text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
            screen.countdown.text = $"Reward in {whole} s";
            screen.ring.fillAmount = left / total;
            yield return null;
            left -= GameTime.deltaTime;
        }
        EndRewarded(screen.root, completed: true);
    }

    private void EndRewarded(Node screen, bool completed)
    {
        if (adShowing != screen) return;
        adShowing = null;
        screen.Destroy();
        ToAdManager(completed ? "OnRewardedCompleted" : "OnRewardedClosed");
        LoadAd();
    }

    /// <summary>The native side chooses: an interstitial only after an interval of play since start or the last one, never over another ad.</summary>
    private void ShowInterstitial()
    {
        if (options.ads != AdsMode.On || adShowing != null) return;
        if (GameTime.time - lastInterstitialAt < options.interstitialIntervalSeconds) return;
        var (root, skip, countdown) = NativeScreens.Interstitial(overlay, promoIndex++);
        adShowing = root;
        overlay.SetAsLastSibling();
        skip.onClick = () => EndInterstitial(root);
        Scheduler.Start(PlayingInterstitial(root, countdown), root);
    }

    private IEnumerator<object?> PlayingInterstitial(Node root, LabelNode countdown)
    {
        var left = options.interstitialSeconds;
        while (left > 1e-4f)
        {
            countdown.text = $"Closes in {(int)MathF.Ceiling(left - 1e-4f)} s";
            yield return null;
            left -= GameTime.deltaTime;
        }
        EndInterstitial(root);
    }

    private void EndInterstitial(Node root)
    {
        if (adShowing != root) return;
        adShowing = null;
        lastInterstitialAt = GameTime.time;
        root.Destroy();
    }

    /// <summary>Asked once: an answer, either way, is kept and the dialog does not come back.</summary>
    private void AskForNotificationPermission()
    {
        if (Prefs.HasKey(NotificationsKey) || notificationsShowing != null) return;
        var (root, allow, deny) = NativeScreens.Notifications(overlay);
        notificationsShowing = root;
        overlay.SetAsLastSibling();
        allow.onClick = () => AnswerNotifications(root, 1);
        deny.onClick = () => AnswerNotifications(root, 0);
    }

    private void AnswerNotifications(Node root, int allowed)
    {
        Prefs.SetInt(NotificationsKey, allowed);
        notificationsShowing = null;
        root.Destroy();
    }

    /// <summary>The store's review prompt: rated or declined, it is not shown again.</summary>
    private void ShowNativeReview()
    {
        if (Prefs.HasKey(ReviewKey) || reviewShowing != null) return;
        var (root, title, stars, noThanks) = NativeScreens.Review(overlay);
        reviewShowing = root;
        overlay.SetAsLastSibling();
        noThanks.onClick = () =>
        {
            Prefs.SetInt(ReviewKey, 0);
            CloseReview(root);
        };
        for (var i = 0; i < stars.Length; i++)
        {
            var given = i + 1;
            stars[i].onClick = () =>
            {
                if (Prefs.HasKey(ReviewKey)) return;
                Prefs.SetInt(ReviewKey, given);
                for (var s = 0; s < stars.Length; s++) stars[s].sprite = s < given ? "ui_star" : "ui_star_empty";
                title.text = "Thank you!";
                noThanks.visible = false;
                Scheduler.Start(ClosingReview(root), root);
            };
        }
    }

    private IEnumerator<object?> ClosingReview(Node root)
    {
        yield return Wait.Seconds(0.8f);
        CloseReview(root);
    }

    private void CloseReview(Node root)
    {
        if (reviewShowing == root) reviewShowing = null;
        root.Destroy();
    }

    /// <summary>Keeps the overlay above the scenes loaded after it while it shows something.</summary>
    private sealed class KeepOnTop : Component
    {
        public override void Update()
        {
            var parent = node.parent;
            if (parent == null || node.Children.Count == 0) return;
            if (parent.Children[^1] != node) node.SetAsLastSibling();
        }
    }
}
