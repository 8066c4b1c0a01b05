/*
 * Checks the bridge's outgoing calls and the lifetime of its service objects. The inherited
 * constructor has already initialised the bridge with the scripted library, so tests of the
 * uninitialised or library-free state call Reset first. Operations ties each expected call text to
 * the action that produces it, and two theories run that same table with and without a native
 * library.
 */
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;

namespace Gemfall.Tests.Services;

public class QuillmarManagerTests : BridgeTest
{
    /// <summary>
    /// Each key is the exact text the scripted library records, name and arguments included, and
    /// also serves as the case's name. The names can differ: PlayRewarded arrives as ShowRewarded,
    /// and FBDeepLinkCallback as FBDeferredAppLink.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["ShowInterstitial()"] = QuillmarManager.ShowInterstitial,
        ["ShowRewarded()"] = () => QuillmarManager.PlayRewarded(_ => { }),
        ["AskForNotificationPermission()"] = QuillmarManager.AskForNotificationPermission,
        ["ShowNativeReview()"] = QuillmarManager.ShowNativeReview,
        ["LogFirebaseEventLevelStart(12)"] = () => QuillmarManager.LogFirebaseEventLevelStart(12),
        ["LogFirebaseEventLevelEnd(7)"] = () => QuillmarManager.LogFirebaseEventLevelEnd(7),
        ["LogFirebaseEventSpendVirtualCurrency(30)"] = () => QuillmarManager.LogFirebaseEventSpendVirtualCurrency(30),
        ["LogFirebaseEvent(\"D3\")"] = () => QuillmarManager.LogFirebaseEvent("D3"),
        ["SetFirebaseUserProperty(\"tier\", \"gold\")"] = () => QuillmarManager.SetFirebaseUserProperty("tier", "gold"),
        ["FBDeferredAppLink(\"app://open?c=1\")"] = () => QuillmarManager.FBDeepLinkCallback("app://open?c=1"),
        ["Vibrate(40)"] = () => QuillmarManager.Vibrate(40),
        ["ShowBanner()"] = QuillmarManager.ShowBanner,
        ["HideBanner()"] = QuillmarManager.HideBanner,
    };

    public static TheoryData<string> NativeCalls => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(NativeCalls))]
    public void Each_operation_calls_its_java_method_with_its_arguments(string expected)
    {
        Operations[expected]();
        // Comparing the whole list also shows that initialising recorded no call of its own.
        Assert.Equal([expected], native.calls);
    }

    [Theory]
    [MemberData(nameof(NativeCalls))]
    public void Without_a_native_library_every_operation_is_recorded_and_harmless(string call)
    {
        // Undoes the constructor's setup, so this Initialize ends up without a native object. The
        // operation is then recorded in the manager's own list and not in the scripted library's.
        QuillmarManager.Reset();
        QuillmarManager.Initialize();
        Operations[call]();
        Assert.Null(QuillmarManager.nativeManager);
        Assert.Single(QuillmarManager.calls);
        Assert.Empty(native.calls);
    }

    [Fact]
    public void Without_a_native_library_a_rewarded_ad_never_ends()
    {
        QuillmarManager.Reset();
        QuillmarManager.Initialize();
        var got = new List<int>();
        QuillmarManager.PlayRewarded(got.Add);
        // Ten seconds pass without a result: the ad still counts as playing and its callback stays
        // registered.
        host.RunSeconds(10);
        Assert.Empty(got);
        Assert.True(QuillmarManager.RewardedPlaying());
        Assert.NotNull(QuillmarManager.onRewardedCompleted);
    }

    [Fact]
    public void Only_the_first_initialize_acts()
    {
        // The constructor made the first call, so these are the second and third. Frames run
        // between them to let any duplicate object appear.
        QuillmarManager.Initialize();
        host.Step();
        QuillmarManager.Initialize();
        host.Step();
        Assert.Equal(1, nativeObjectsMade);
        Assert.Same(native, QuillmarManager.nativeManager);
        Assert.Single(Engine.FindAll<AdManager>());
        Assert.Single(Engine.FindAll<Analytics>());
        Assert.Equal("AdManager", AdManager.instance!.node.name);
        Assert.Equal("QuillmarManager", Analytics.instance!.node.name);
    }

    [Fact]
    public void Before_initialize_the_readers_answer_their_absent_values()
    {
        QuillmarManager.Reset();
        // The service objects are nodes in the engine's tree, so resetting the bridge alone would
        // not give the state before initialising.
        Engine.Reset(new System.Numerics.Vector2(540, 960));
        Assert.False(QuillmarManager.RewardedAvailable());
        Assert.False(QuillmarManager.RewardedPlaying());
        Assert.False(QuillmarManager.IsRemoteConfigReady());
        Assert.Equal("", QuillmarManager.GetRemoteConfig("tuto"));
        Assert.Equal(0, QuillmarManager.GetRemoteConfigMoves(12));
        // These two calls have no result to check; the test passes if they do not throw.
        QuillmarManager.AnalyticsDesign("level_start:1-10:1", 1);
        QuillmarManager.AnalyticsUpdateCurrency("coins", -30, "shop", "booster1");
    }

    [Fact]
    public void The_service_objects_are_single_and_survive_scene_loads()
    {
        var ads = Ads;
        var analytics = Analytics.instance!;
        // The later component gives way: its whole node is destroyed as soon as it is added,
        // before any frame runs, and the first instance stays.
        var second = Engine.root.AddChild("Second");
        second.AddComponent<AdManager>();
        var third = Engine.root.AddChild("Third");
        third.AddComponent<Analytics>();
        Assert.True(second.destroyed);
        Assert.True(third.destroyed);

        SceneManager.Register("Empty", _ => { });
        SceneManager.LoadNow("Empty");
        SceneManager.LoadNow("Empty");
        Assert.Same(ads, AdManager.instance);
        Assert.Same(analytics, Analytics.instance);
        Assert.False(ads.node.destroyed || analytics.node.destroyed);

        // Surviving is not enough: after two scene loads a native message must still reach the
        // service objects and change what the bridge answers.
        native.SendRewardedLoaded();
        host.Step();
        Assert.True(QuillmarManager.RewardedAvailable());
    }
}
