/*
 * Checks the JSON-lines events log from both ends: what the game's analytics, web and native calls
 * leave in it, and what `gemfall events` prints from it. The first tests bring the game up with
 * the inherited Start, send calls through QuillmarManager and compare the lines read back. The
 * next ones drive EventsLog directly, where lines are queued, so the log is disposed before its
 * files are read. The command's tests write files by hand with TwoSessions and run the command in
 * this process through Events. They meet in the scratch folder tmp, which is new for each test
 * because xUnit builds a new instance for each.
 */
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Desktop.Cli;
using Gemfall.Desktop.Native;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Desktop.Tests.Native;

/// <summary>The events file the desktop keeps for the analytics service, the web analytics client and the native calls, and `gemfall events`.</summary>
public class EventsTests : NativeTest
{
    [Fact]
    public void The_game_s_analytics_and_web_events_are_recorded_with_their_names_and_the_level_played()
    {
        Start();
        host.Step();
        // The level's own start events first; the ones this test sends come after them, with the level on the board.
        host.LoadLevelNumber(3);
        // Lets the level's own start events reach the file before the lines are counted; one
        // arriving later would land among those compared exactly below.
        host.RunSeconds(2.5f);
        // Splits the file in two: lines below this count belong to the start, lines from it on to
        // the six calls that follow. Comparing the whole rest also catches an extra or a missing
        // line.
        var before = EventLines().Count;
        QuillmarManager.LogWebAnalytics("Menu", "", "", 0);
        // The sign chooses the flow: -30 is expected as flow=sink with amount=30.
        QuillmarManager.AnalyticsUpdateCurrency("coins", -30, "shop", "booster1");
        QuillmarManager.AnalyticsDesign("level_start:00:0003", 1);
        QuillmarManager.AnalyticsError(false, "late frame");
        // Sent before the native call but expected after it in the file, and the comparison
        // depends on the order. The empty third part stays as an empty progression03 field.
        QuillmarManager.AnalyticsProgression("Complete", "world1", "level3", "", 900);
        QuillmarManager.LogFirebaseEventLevelStart(3);
        host.RunSeconds(2.5f);

        var lines = EventLines();
        // The first two lines have fixed places. The sdk_init line carries no level, while the web
        // client's line already names level 3.
        Assert.Equal("source=analytics kind=sdk_init builds=" + Settings.appVersion, lines[0]);
        Assert.StartsWith("source=web kind=web_client level=3 trackingId=" + Settings.androidTrackingCode, lines[1]);
        Assert.Contains("source=web kind=screen level=3 name=Level 3 trackingId=" + Settings.androidTrackingCode, lines.Take(before));
        Assert.Equal(
        [
            "source=web kind=screen level=3 name=Menu trackingId=" + Settings.androidTrackingCode,
            "source=analytics kind=resource level=3 flow=sink currency=coins amount=30 itemType=shop itemId=booster1",
            "source=analytics kind=design level=3 name=level_start:00:0003 value=1",
            "source=analytics kind=error level=3 severity=error message=late frame",
            "source=native kind=native call=LogFirebaseEventLevelStart level=3",
            "source=analytics kind=progression level=3 status=Complete progression01=world1 progression02=level3 progression03= score=900",
        ], lines.Skip(before));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_setting_turns_each_sink_off(bool analytics, bool web)
    {
        // The settings are changed only after Start, so they must take effect on the calls that
        // follow it.
        Start();
        StaticData.gameSettings!.recordAnalyticsEvents = analytics;
        StaticData.gameSettings.recordWebAnalyticsEvents = web;
        QuillmarManager.LogWebAnalytics("Menu", "", "", 0);
        QuillmarManager.AnalyticsDesign("x", 1);
        QuillmarManager.LogFirebaseEventLevelStart(3);
        // The sdk_init line has the source analytics too, so it would count as a recorded event
        // even with that setting off.
        var sources = EventLines().Where(l => !l.Contains("sdk_init")).Select(l => l.Split(' ')[0]).Distinct().ToList();
        // Comparing with the setting itself checks both ways: the source must be there when its
        // sink is on and absent when it is off. Native events depend on neither setting, so they
        // are expected in each case.
        Assert.Equal(analytics, sources.Contains("source=analytics"));
        Assert.Equal(web, sources.Contains("source=web"));
        Assert.Contains("source=native", sources);
    }

    [Fact]
    public void A_full_file_is_rotated_and_only_the_newest_files_are_kept()
    {
        // Here keep counts the rotated files beside the current one, so keep: 2 leaves three
        // files. The explicit Dispose below finishes the writing before the files are read, and
        // the using then disposes again, so a second Dispose must be harmless.
        using var log = new EventsLog(tmp.path, warnings.Add, maxBytes: 2000, keep: 2);
        for (var i = 0; i < 300; i++) log.Write("analytics", AnalyticsEvent.DesignEvent($"event_{i}", i));
        log.Dispose();

        var files = EventsLog.FilesOldestFirst(tmp.path);
        Assert.Equal(["events.2.jsonl", "events.1.jsonl", "events.jsonl"], files.Select(Path.GetFileName));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
        var values = files.SelectMany(File.ReadAllLines).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("value").GetInt32()).ToList();
        // The newest events, in order, without a gap.
        Assert.Equal(299, values[^1]);
        // Each value is its event's number, so a lost or swapped line breaks the run: if the
        // oldest one kept were 270, exactly the 30 values 270 to 299 would have to follow.
        Assert.Equal(Enumerable.Range(values[0], values.Count), values);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Closing_the_log_writes_everything_still_queued()
    {
        var log = new EventsLog(tmp.path, warnings.Add);
        for (var i = 0; i < 5000; i++) log.Write("analytics", AnalyticsEvent.DesignEvent("e", i));
        log.Dispose();
        // The sum is checked first, so that a dropped line must at least be counted; the next line
        // then demands that none was dropped.
        Assert.Equal(5000 - log.droppedLines, File.ReadAllLines(tmp.File(EventsLog.FileName)).Length);
        Assert.Equal(0, log.droppedLines);
        // A write after Dispose must not throw; the test ends here because that is the whole
        // check.
        log.Write("analytics", AnalyticsEvent.DesignEvent("after", 1));
    }

    [Fact]
    public void A_fifo_in_place_of_the_events_file_is_refused_without_holding_the_game()
    {
        // Opening a FIFO for writing normally blocks until somebody reads from it, and nobody does
        // here. The test needs the mkfifo command on the machine.
        using (var p = System.Diagnostics.Process.Start("mkfifo", tmp.File(EventsLog.FileName))) p.WaitForExit();
        var log = new EventsLog(tmp.path, warnings.Add);
        log.Write("analytics", AnalyticsEvent.DesignEvent("e", 1));
        // Dispose waits for the writer, so it runs on a task with a time limit: a blocked writer
        // then fails the test instead of hanging the run.
        var closing = Task.Run(log.Dispose);
        Assert.True(closing.Wait(TimeSpan.FromSeconds(20)), "the events writer is stuck on the FIFO");
        Assert.Contains("not a regular file", Assert.Single(warnings));
    }

    /// <summary>
    /// Runs the command in this process on the scratch folder and returns its exit code with what
    /// it wrote to each stream; a test passes only the options it is about.
    /// </summary>
    private (int code, string output, string error) Events(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = GemfallCli.Run(["events", "--data-dir", tmp.path, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Two sessions: an earlier one in a rotated file, then one that played level 7.</summary>
    private void TwoSessions()
    {
        File.WriteAllText(EventsLog.RotatedPath(tmp.path, 1),
            """{"time":"2026-05-01T10:00:00.000Z","session":"2026-05-01T10:00:00.000Z","source":"web","kind":"screen","name":"Menu"}""" + "\n");
        // The later session has four readable events and one line that is not JSON, one event
        // without a level, two at level 7 and one at level 8. The tests below count on these
        // numbers.
        File.WriteAllText(tmp.File(EventsLog.FileName), string.Join("\n",
            """{"time":"2026-05-02T09:00:01.250Z","session":"2026-05-02T09:00:00.000Z","source":"web","kind":"screen","name":"Menu"}""",
            """{"time":"2026-05-02T09:00:05.000Z","session":"2026-05-02T09:00:00.000Z","source":"analytics","kind":"design","level":7,"name":"level_start:00:0007","value":1}""",
            "not json at all",
            """{"time":"2026-05-02T09:00:05.100Z","session":"2026-05-02T09:00:00.000Z","source":"native","kind":"native","call":"LogFirebaseEventLevelStart","level":7}""",
            """{"time":"2026-05-02T09:01:00.000Z","session":"2026-05-02T09:00:00.000Z","source":"analytics","kind":"design","level":8,"name":"level_start:00:0008","value":1}""") + "\n");
    }

    [Fact]
    public void Events_prints_the_last_session_as_a_table_and_says_what_it_could_not_read()
    {
        TwoSessions();
        var (code, output, error) = Events();
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToList();
        Assert.Equal("session of 2026-05-02T09:00:00.000Z: 4 of 4 events", lines[0]);
        Assert.Matches(@"^time\s+source\s+kind\s+level\s+details$", lines[1]);
        Assert.Matches(@"^09:00:01\.250\s+web\s+screen\s+name=Menu$", lines[2]);
        Assert.Matches(@"^09:00:05\.000\s+analytics\s+design\s+7\s+name=level_start:00:0007  value=1$", lines[3]);
        // The session's header, the column titles and four events; the unreadable line gets no row
        // and is mentioned only on standard error, with the exit code still 0.
        Assert.Equal(6, lines.Count);
        Assert.Equal("gemfall: 1 line of the events files could not be read and is left out", error.Trim());
    }

    /// <summary>
    /// The value of --kind is matched against the source as well: no event here has the kind
    /// analytics, yet it selects both design events. With --level, the Menu event is left out
    /// because it has no level.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--kind", "design" }, new[] { "level_start:00:0007", "level_start:00:0008" })]
    [InlineData(new[] { "--kind", "native" }, new[] { "call=LogFirebaseEventLevelStart" })]
    [InlineData(new[] { "--kind", "analytics" }, new[] { "level_start:00:0007", "level_start:00:0008" })]
    [InlineData(new[] { "--level", "7" }, new[] { "level_start:00:0007", "call=LogFirebaseEventLevelStart" })]
    [InlineData(new[] { "--kind", "design", "--level", "8" }, new[] { "level_start:00:0008" })]
    [InlineData(new[] { "--kind", "progression" }, new string[0])]
    public void Events_are_chosen_by_kind_or_source_and_by_level(string[] args, string[] shown)
    {
        TwoSessions();
        var (code, output, _) = Events(args);
        Assert.Equal(0, code);
        // Two lines precede the rows, the session's header and the column titles. With nothing to
        // show only the header may appear, so skipping one line still catches column titles
        // printed over an empty table.
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(shown.Length == 0 ? 1 : 2).ToList();
        Assert.Equal(shown.Length, rows.Count);
        for (var i = 0; i < shown.Length; i++) Assert.Contains(shown[i], rows[i]);
    }

    [Fact]
    public void Events_all_shows_every_session_oldest_first()
    {
        TwoSessions();
        var (_, output, _) = Events("--all");
        var headers = output.Split('\n').Where(l => l.StartsWith("session of")).ToList();
        Assert.Equal(["session of 2026-05-01T10:00:00.000Z: 1 of 1 events", "session of 2026-05-02T09:00:00.000Z: 4 of 4 events"], headers);
    }

    [Fact]
    public void Events_without_any_recorded_says_so_in_one_line()
    {
        // Nothing has been written to the scratch folder, so the command has no file to read. That
        // is exit code 1 with an empty standard output, unlike a filter that matches nothing,
        // which exits 0.
        var (code, output, error) = Events();
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("gemfall: no events have been recorded in", error.Trim());
        Assert.DoesNotContain('\n', error.Trim());
    }
}
