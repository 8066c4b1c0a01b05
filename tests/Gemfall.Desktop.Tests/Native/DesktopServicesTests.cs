/*
 * Exercises the desktop versions of the services other than ads: the analytics events file, the
 * remote configuration read from a file, and the notification and review dialogs. Tests prepare
 * files in the temporary folder before Start, since the configuration is picked up from there,
 * then call QuillmarManager as the game does, or native directly for methods by name. Problems
 * with files must surface as exactly one entry in warnings and must not stop the game.
 */
using System.Text.Json;
using Gemfall.Desktop.Native;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Desktop.Tests.Native;

public class DesktopServicesTests : NativeTest
{
    [Fact]
    public void Native_analytics_calls_are_appended_to_the_events_file_as_json_lines()
    {
        Start();
        QuillmarManager.LogFirebaseEventLevelStart(12);
        QuillmarManager.LogFirebaseEventLevelEnd(12);
        QuillmarManager.LogFirebaseEventSpendVirtualCurrency(30);
        QuillmarManager.LogFirebaseEvent("D3");
        // The quotes in the value must be escaped in the file, or the JSON parse below fails; the
        // expected line shows them as they were passed in.
        QuillmarManager.SetFirebaseUserProperty("tier", "gold \"vip\"");
        // The last three calls leave no source=native line: the expected list ends with the user
        // property.
        QuillmarManager.Vibrate(40);
        QuillmarManager.AnalyticsDesign("level_start:00:0012", 1);
        QuillmarManager.LogWebAnalytics("Level 12", "", "", 0);

        Assert.Equal(
        [
            "source=native kind=native call=LogFirebaseEventLevelStart level=12",
            "source=native kind=native call=LogFirebaseEventLevelEnd level=12",
            "source=native kind=native call=LogFirebaseEventSpendVirtualCurrency amount=30",
            "source=native kind=native call=LogFirebaseEvent name=D3",
            "source=native kind=native call=SetFirebaseUserProperty property=tier value=gold \"vip\"",
        ], EventLines().Where(l => l.Contains("source=native")));
        // Each line must parse on its own, as a complete JSON object with a readable time and the
        // session of this run.
        foreach (var line in File.ReadAllLines(tmp.File("events.jsonl")))
        {
            using var doc = JsonDocument.Parse(line);
            Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
            Assert.Equal(events!.session, doc.RootElement.GetProperty("session").GetString());
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_events_file_that_cannot_be_written_costs_one_warning()
    {
        // A folder with the events file's name makes every attempt to write the file fail, on any
        // system and for any user.
        Directory.CreateDirectory(tmp.File("events.jsonl"));
        Start();
        QuillmarManager.LogFirebaseEventLevelStart(1);
        QuillmarManager.LogFirebaseEventLevelEnd(1);
        // Flush must still report success with nothing written. Two events were lost by then, and
        // Assert.Single proves that the second failure added no second warning.
        Assert.True(events!.Flush());
        var w = Assert.Single(warnings);
        Assert.Contains("events.jsonl", w);
    }

    [Theory]
    [InlineData("Bogus", true)]
    [InlineData("FBDeferredAppLink", false)]
    [InlineData("ShowBanner", false)]
    public void Calls_without_a_desktop_meaning_are_accepted_and_unknown_ones_logged(string method, bool logged)
    {
        // Goes to the library by method name, since an unknown name such as Bogus has no
        // QuillmarManager method. The two known names must stay out of the log.
        Start();
        native.Call(method, "x");
        Assert.Equal(logged, GameLog.Recent.Any(m => m.Contains(method)));
    }

    /// <summary>
    /// A missing file is normal in the default place and gives no warning, but one named on the
    /// command line was asked for, so its absence is reported. Broken JSON and JSON that is not an
    /// object both leave the configuration unset.
    /// </summary>
    public static TheoryData<string?, bool, bool, string?> RemoteConfigs => new()
    {
        // file text (null: no file), named on the command line, configuration arrives, warning mentions
        { """{"tuto":"B","level_moves":"2:44"}""", false, true, null },
        { """{"tuto":"B","level_moves":"2:44"}""", true, true, null },
        { null, false, false, null },
        { null, true, false, "does not exist" },
        { """{"tuto": "B",""", false, false, "not valid JSON at line 1" },
        { "[1, 2]", true, false, "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(RemoteConfigs))]
    public void The_remote_configuration_comes_from_its_file_shortly_after_start(string? text, bool named, bool arrives, string? warning)
    {
        // The default name is found in the data folder without being passed to Start; the other
        // name is found only because it is passed.
        var path = named ? tmp.File("other-config.json") : tmp.File("remote-config.json");
        if (text != null) File.WriteAllText(path, text);
        Start(remoteConfigFile: named ? path : null);

        // Even a valid file must not be ready at 0.5 s: the configuration arrives after a delay,
        // so callers have to cope with its absence at first.
        host.RunSeconds(0.5f);
        Assert.False(QuillmarManager.IsRemoteConfigReady());
        host.RunSeconds(10f);
        Assert.Equal(arrives, QuillmarManager.IsRemoteConfigReady());
        Assert.Equal(arrives ? "B" : "", QuillmarManager.GetRemoteConfig("tuto"));
        // In "2:44" the level is 2 and its moves 44; without a configuration the answer is 0.
        Assert.Equal(arrives ? 44 : 0, QuillmarManager.GetRemoteConfigMoves(2));
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    public void A_remote_configuration_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        // Reading /dev/zero never reaches an end, so the file's kind has to be checked before its
        // content is read. It lies outside the data folder and must therefore be named to Start.
        var path = kind == "device" ? "/dev/zero" : tmp.File("remote-config.json");
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "fifo")
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", path);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        // A FIFO with no writer would hold this call, and the game's start, for ever.
        // On a worker thread, which plays this test's game.
        var game = GameContext.Current;
        var start = Task.Run(() =>
        {
            // The worker has to take over the game captured above before Start, so that the checks
            // after the wait look at the same game.
            game.MakeCurrent();
            Start(remoteConfigFile: kind == "device" ? path : null);
        });
        // Racing the start against a 20 s delay turns a blocked read into a failed test instead of
        // a hung run.
        Assert.True(Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))).GetAwaiter().GetResult() == start, "reading the remote configuration blocked");
        // Already finished here; this rethrows any exception from Start, which WhenAny does not
        // do.
        start.GetAwaiter().GetResult();
        Assert.Contains("not a regular file", Assert.Single(warnings));
        Assert.Null(native.remoteConfig);
    }

    [Theory]
    [InlineData("NotificationAllow", 1)]
    [InlineData("NotificationDeny", 0)]
    public void The_notification_request_is_answered_once_and_remembered(string button, int stored)
    {
        Start();
        QuillmarManager.AskForNotificationPermission();
        Assert.True(Shows("NotificationDialog"));
        host.TapNode(button);
        Assert.False(Shows("NotificationDialog"));
        // The default of -1 tells an answer never stored from a refusal, stored as 0. A refusal
        // counts as an answer too, so the second request shows nothing.
        Assert.Equal(stored, Prefs.GetInt(DesktopNativeLibrary.NotificationsKey, -1));
        QuillmarManager.AskForNotificationPermission();
        Assert.False(Shows("NotificationDialog"));
    }

    [Theory]
    [InlineData("ReviewStar4", 4, 1f)]
    [InlineData("ReviewStar1", 1, 1f)]
    [InlineData("ReviewNoThanks", 0, 0f)]
    public void The_review_prompt_is_answered_once_and_remembered(string button, int stored, float thanksSeconds)
    {
        // A star leaves the dialog up to 1 s before it must be gone, while ReviewNoThanks gets no
        // extra time. It stores 0, which is enough to keep the prompt from returning.
        Start();
        QuillmarManager.ShowNativeReview();
        Assert.True(Shows("ReviewDialog"));
        host.TapNode(button);
        host.RunSeconds(thanksSeconds);
        Assert.False(Shows("ReviewDialog"));
        Assert.Equal(stored, Prefs.GetInt(DesktopNativeLibrary.ReviewKey, -1));
        QuillmarManager.ShowNativeReview();
        Assert.False(Shows("ReviewDialog"));
    }
}
