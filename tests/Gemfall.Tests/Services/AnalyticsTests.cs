/*
 * Checks what a launch stores about itself and which analytics events go out, and when. One
 * preference store lives through a whole test while each call to Launch builds a new host over it,
 * so a second launch sees what the first one saved. Events sent through QuillmarManager are read
 * back from its recorder, and Firebase calls from the list of native calls. The remaining tests
 * cover messages arriving from the native side: deep links and remote configuration.
 */
using System.Globalization;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;

namespace Gemfall.Tests.Services;

/// <summary>The launch record, the retention checks and the events the analytics object sends.</summary>
public class AnalyticsTests
{
    private readonly WatchedStore store = new();

    /// <summary>Counts the writes, so a test can tell that something was not stored.</summary>
    private sealed class WatchedStore : MemoryPreferenceStore
    {
        public int writes;
        protected override void Changed() => writes++;
    }

    /// <summary>One launch of the app on this test's device: a fresh game over the same preference store.</summary>
    private HeadlessHost Launch()
    {
        // The new host stands for a restarted app, with only the store carried over. Initialize
        // must follow it, since without the analytics object the forwarders send nothing, and one
        // frame is then run before anything is checked.
        var host = new HeadlessHost(store: store);
        QuillmarManager.Initialize();
        host.Step();
        return host;
    }

    private static UserData Stored(MemoryPreferenceStore s) => JsonRecord.FromJson<UserData>(s.GetString(UserData.PrefsKey));

    private static List<AnalyticsEvent> Recorded(string kind) => QuillmarManager.analyticsRecorder.OfKind(kind);

    /// <summary>
    /// Uses UTC and the same fixed format as the stored install date, so the machine's time zone
    /// and culture do not shift the result.
    /// </summary>
    private static string DaysAgo(int days) => DateTime.UtcNow.AddDays(-days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    [Fact]
    public void The_first_launch_writes_count_1_and_today_and_the_next_counts_on_keeping_the_date_and_the_ids()
    {
        Launch();
        var first = Stored(store);
        Assert.True(Analytics.instance!.firstOpenEver);
        Assert.Equal(1, first.sessionCount);
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), first.installDate);

        // Replaces the record with known values. The whole stored text is compared afterwards, so
        // everything but the count, which goes from 41 to 42, has to come back unchanged and in
        // the same order.
        store.SetString(UserData.PrefsKey, """{"QuillmarId":"q-17","token":"t-9","installDate":"2020-02-03","sessionCount":41}""");
        Launch();
        Assert.False(Analytics.instance!.firstOpenEver);
        Assert.Equal("""{"QuillmarId":"q-17","token":"t-9","installDate":"2020-02-03","sessionCount":42}""", store.GetString(UserData.PrefsKey));
    }

    [Fact]
    public void A_launch_record_that_cannot_be_read_is_kept_aside_and_counting_starts_again()
    {
        // The text is broken in two ways: the count is not a number and the object is never
        // closed.
        store.SetString(UserData.PrefsKey, "{\"sessionCount\": \"many\"");
        Launch();
        Assert.Equal("{\"sessionCount\": \"many\"", store.GetString(UserData.PrefsKey + SaveManager.UnreadableSuffix));
        Assert.Equal(1, Stored(store).sessionCount);
        // The count restarts at 1, yet this is not a first open, because a record was present even
        // though it could not be read.
        Assert.False(Analytics.instance!.firstOpenEver);
        // Exactly one warning is logged, and it names the key.
        Assert.Contains(UserData.PrefsKey, Assert.Single(GameLog.Recent, GameLog.IsWarning));
    }

    /// <summary>
    /// An install four days ago is at least 4.0 days old counted from midnight, which is over
    /// three. Two days ago is between 2 and 3 days, which is not.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(2, false)]   // the date counts from its midnight: two days ago is at most three days
    [InlineData(0, false)]
    public void D3_is_sent_once_on_the_first_launch_more_than_three_days_after_the_install(int daysAgo, bool sent)
    {
        store.SetString(UserData.PrefsKey, $$"""{"installDate":"{{DaysAgo(daysAgo)}}","sessionCount":3}""");
        var host = Launch();
        Assert.Equal(sent ? 1 : 0, host.native.Count("LogFirebaseEvent"));
        // The stored key marks the event as sent. It is written only in that case, so an install
        // that is still too recent can send it on a later launch.
        Assert.Equal(sent, store.HasKey(Analytics.D3Key));
        if (sent) Assert.Equal(["LogFirebaseEvent(\"D3\")"], host.native.calls);

        var next = Launch();
        // The second launch sends nothing in any row: either the mark is already stored or the
        // install is still too recent.
        Assert.Equal(0, next.native.Count("LogFirebaseEvent"));
    }

    [Fact]
    public void An_install_date_that_does_not_parse_skips_D3()
    {
        store.SetString(UserData.PrefsKey, """{"installDate":"last spring","sessionCount":3}""");
        var host = Launch();
        // No native call of any kind is made, and no mark is stored for an event that was not
        // sent.
        Assert.Empty(host.native.calls);
        Assert.False(store.HasKey(Analytics.D3Key));
    }

    /// <summary>
    /// The value is what follows the first "=" after the "?", up to the next "=" if there is one,
    /// so "a=b=c" gives "b". An "=" that comes before the "?" does not count.
    /// </summary>
    public static TheoryData<string, string?> DeepLinks => new()
    {
        { "app://open?campaign=summer", "summer" },
        { "app://open?a=b=c", "b" },
        { "app://open=x?y", null },
        { "app://open?campaign", null },     // no "=" at all
        { "app://open?campaign=", null },    // no value
        { "?campaign=summer", null },        // the "?" must not be first
        { "", null },
    };

    [Theory]
    [MemberData(nameof(DeepLinks))]
    public void The_install_deep_link_stores_and_reports_its_campaign_value(string link, string? campaign)
    {
        var host = Launch();
        host.native.SendDeepLink(link);
        host.Step();
        // A link without a usable value leaves no key behind, so later launches have nothing to
        // report.
        Assert.Equal(campaign != null, store.HasKey(Analytics.FbInstallKey));
        var web = Recorded(AnalyticsEvent.WebEvent);
        if (campaign == null)
        {
            Assert.Empty(web);
            return;
        }
        Assert.Equal(campaign, store.GetString(Analytics.FbInstallKey));
        Assert.Equal($"event category=facebookads action=fb_install label={campaign} value=0 trackingId={Settings.androidTrackingCode}", Assert.Single(web).ToString());

        // Every later launch reports the stored campaign again.
        Launch();
        // A single event is found although the earlier launch recorded one too, so the recorder
        // starts empty with each launch.
        Assert.Equal(campaign, Assert.Single(Recorded(AnalyticsEvent.WebEvent))["label"]);
    }

    [Fact]
    public void The_web_client_is_made_once_on_first_use_with_its_settings_and_takes_screen_views_and_events()
    {
        Launch();
        Assert.Empty(Recorded(AnalyticsEvent.WebClient));
        // With action and label empty the call is recorded as a screen view named by its first
        // argument; the next call fills them in and becomes an event. Both go through the one
        // client created here.
        QuillmarManager.LogWebAnalytics("Menu", "", "", 0);
        QuillmarManager.LogWebAnalytics("shop", "buy", "booster1", 30);
        var client = Assert.Single(Recorded(AnalyticsEvent.WebClient));
        Assert.Equal(
            $"web_client trackingId={Settings.androidTrackingCode} bundleVersion={Settings.appVersion} bundleIdentifier={Settings.bundleIdentifier} " +
            $"productName=Gemfall anonymizeIP=True advertisingId=True sessionTimeoutSeconds=1800 logLevel=warning dispatchPeriodSeconds=5 sampleFrequencyPercent=100",
            client.ToString());
        Assert.Equal("Menu", Assert.Single(Recorded(AnalyticsEvent.Screen))["name"]);
        var e = Assert.Single(Recorded(AnalyticsEvent.WebEvent));
        // The value is unboxed as a long, so it must have been recorded with exactly that type.
        Assert.Equal(("shop", "buy", "booster1", 30L), ((string)e["category"]!, (string)e["action"]!, (string)e["label"]!, (long)e["value"]!));
    }

    [Fact]
    public void The_analytics_service_starts_with_the_app_version_as_its_build()
    {
        Launch();
        Assert.Equal(Settings.appVersion, Assert.Single(Recorded(AnalyticsEvent.ServiceStart))["builds"]);
        // The version has to begin with three numbers separated by dots.
        Assert.Matches(@"^\d+\.\d+\.\d+", Settings.appVersion);
    }

    /// <summary>
    /// The sign only picks the flow, and the amount is sent without it: -30 becomes a sink of 30.
    /// Zero sends no event.
    /// </summary>
    [Theory]
    [InlineData(25f, "resource flow=source currency=coins amount=25 itemType=shop itemId=pack1")]
    [InlineData(-30f, "resource flow=sink currency=coins amount=30 itemType=shop itemId=pack1")]
    [InlineData(0f, null)]
    public void A_currency_change_is_a_source_a_sink_or_nothing_by_its_sign(float amount, string? expected)
    {
        Launch();
        QuillmarManager.AnalyticsUpdateCurrency("coins", amount, "shop", "pack1");
        var sent = Recorded(AnalyticsEvent.Resource);
        if (expected == null) Assert.Empty(sent);
        else Assert.Equal(expected, Assert.Single(sent).ToString());
    }

    [Fact]
    public void Design_and_error_events_go_at_once_and_a_progression_two_seconds_later_even_across_a_scene_load()
    {
        var host = Launch();
        QuillmarManager.AnalyticsDesign("level_start:00:0007", 1);
        QuillmarManager.AnalyticsError(true, "board stuck");
        QuillmarManager.AnalyticsError(false, "late frame");
        QuillmarManager.AnalyticsProgression("Complete", "world1", "level7", "", 1200);
        Assert.Equal("design name=level_start:00:0007 value=1", Assert.Single(Recorded(AnalyticsEvent.Design)).ToString());
        Assert.Equal(["critical", "error"], Recorded(AnalyticsEvent.Error).Select(e => (string)e["severity"]!));

        // A sequence without an owner ends when a scene is loaded, so the delayed progression has
        // to be kept alive in some way that a load does not stop.
        SceneManager.Register("Empty", _ => { });
        SceneManager.LoadNow("Empty");
        // The two runs fall on either side of the delay: nothing after 1.9 seconds, and the event
        // by 2.1.
        host.RunSeconds(1.9f);
        Assert.Empty(Recorded(AnalyticsEvent.Progression));
        host.RunSeconds(0.2f);
        Assert.Equal("progression status=Complete progression01=world1 progression02=level7 progression03= score=1200",
            Assert.Single(Recorded(AnalyticsEvent.Progression)).ToString());
    }

    [Fact]
    public void Without_the_analytics_object_or_inside_the_engine_s_editor_the_forwarders_send_nothing()
    {
        // Initialize is left out here, so there is no analytics object to forward to.
        var host = new HeadlessHost(store: store);
        QuillmarManager.LogWebAnalytics("Menu", "", "", 0);
        QuillmarManager.AnalyticsDesign("x", 1);
        QuillmarManager.AnalyticsProgression("Start", "a", "b", "c", 0);
        QuillmarManager.AnalyticsUpdateCurrency("coins", 5, "a", "b");
        QuillmarManager.AnalyticsError(false, "x");
        Assert.Empty(QuillmarManager.analyticsRecorder.events);

        QuillmarManager.Initialize();
        // Initialize records events of its own, such as the service start, which would otherwise
        // mix with the ones checked below.
        QuillmarManager.analyticsRecorder.Clear();
        Platform.inEngineEditor = true;
        QuillmarManager.AnalyticsDesign("x", 1);
        QuillmarManager.AnalyticsProgression("Start", "a", "b", "c", 0);
        // Three seconds is longer than the progression's two-second delay, so a delayed event
        // would have shown up by now. Errors are the exception and are still sent inside the
        // editor.
        host.RunSeconds(3);
        QuillmarManager.AnalyticsError(false, "still sent");
        Assert.Equal([AnalyticsEvent.Error], QuillmarManager.analyticsRecorder.events.Select(e => e.kind));
    }

    [Fact]
    public void Remote_values_change_the_tuning_record_in_memory_only()
    {
        var host = Launch();
        // Read after the launch, because the launch itself writes its record to the store.
        var before = store.writes;
        // The values arrive as strings even where they are numbers. The last one pairs a level
        // with its moves, so "3:17" gives level 3 seventeen moves.
        host.native.SendRemoteConfig("""{"tmt_minutes":"90","tmt_min_lvl":"8","hat_trick":"0","level_moves":"3:17"}""");
        host.Step();
        var s = StaticData.gameSettings!;
        Assert.Equal((90, 8, 0), (s.tournamentMinutes, s.tournamentMinLevel, s.hatTrickMinLevel));
        Assert.Equal(17, SaveManager.LoadLevelForPlay(3).moves);

        // Nothing was written: the shipped record and the store are as they were, so the next launch
        // plays the shipped values until its own configuration arrives.
        Assert.Equal(before, store.writes);
        // Loads the record from the content folder again, to show that the changed values stayed
        // in memory.
        var shipped = GameSettings.Load(Content.Root);
        Assert.Equal((2880, 5, 15), (shipped.tournamentMinutes, shipped.tournamentMinLevel, shipped.hatTrickMinLevel));
        Launch();
        Assert.Equal(2880, StaticData.gameSettings!.tournamentMinutes);
        // The next launch also drops the level override, since nothing of it was stored.
        Assert.NotEqual(17, SaveManager.LoadLevelForPlay(3).moves);
    }
}
