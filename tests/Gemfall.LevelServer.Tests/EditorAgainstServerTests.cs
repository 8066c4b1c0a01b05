/*
 * Drives the level editor through its buttons and fields against an in-process server, and once
 * against a port where nothing answers. Requests finish later than the tap that starts them, so a
 * test first checks the status text, then waits with Until for a visible result before going on.
 * The editor's current level id and level are static on EditorManager, so they are read there and
 * not from the fixture; id 0 is a level not yet saved.
 */
using System.Net;
using System.Net.Sockets;
using Gemfall.Desktop.Host;
using Gemfall.Editor;
using Gemfall.Runtime;
using Gemfall.Tests.Editor;

namespace Gemfall.LevelServer.Tests;

/// <summary>The editor talking to this server through the window's HTTP port: the designer's round trip.</summary>
public sealed class EditorAgainstServerTests
{
    private static EditorFixture Editor(InProcessServer server) => new(new HttpClientPort(server.client), "http://localhost");

    /// <summary>
    /// Each level is saved with id "0", so the server numbers them from 1 in the order given,
    /// whatever their shipped number: WithLevels(3, 4, 5) yields ids 1, 2 and 3. The caller owns
    /// the returned server and must dispose it.
    /// </summary>
    private static async Task<InProcessServer> WithLevels(params int[] shipped)
    {
        var server = await InProcessServer.StartAsync();
        foreach (var n in shipped) Assert.Equal(HttpStatusCode.OK, (await server.SaveAsync("0", Levels.Shipped(n))).StatusCode);
        return server;
    }

    [Fact]
    public async Task The_list_and_a_download_show_their_status_texts_and_next_and_previous_walk_the_ids()
    {
        await using var server = await WithLevels(3, 4, 5);
        var e = Editor(server);
        // Building the fixture already starts the request for the list, so its status shows before
        // anything is tapped.
        Assert.Equal("Getting list of levels...", e.Status);
        e.Until(() => e.m.listOfLevelIds.Count == 3, "the list");
        Assert.Equal("", e.Status);
        Assert.Equal("2025-03-04 05:06:07 UTC", ((LabelNode)e.host.FindNode("LevelBtn2")!.FindPath("LevelBtnModified")!).text);

        e.Tap("LevelBtn2");
        Assert.Equal("Downloading level...", e.Status);
        e.Until(() => EditorManager.levelId == 2, "level 2");
        Assert.Equal("", e.Status);
        // Id 2 holds shipped level 4, so the expected text has its id swapped. Both sides go
        // through JsonRecord, which keeps differences in file formatting out of the comparison.
        Assert.Equal(JsonRecord.ToJson(Gemfall.Data.LevelFile.Parse(Levels.Shipped(4), "4")).Replace("\"id\":4,", "\"id\":2,"), JsonRecord.ToJson(e.m.GetLevel()));

        e.Tap("EditorNextButton");
        e.Until(() => EditorManager.levelId == 3, "level 3");
        e.Tap("EditorPreviousButton");
        e.Until(() => EditorManager.levelId == 2, "level 2 again");
        e.Tap("EditorPreviousButton");
        e.Until(() => EditorManager.levelId == 1, "level 1");
        e.Tap("EditorPreviousButton");
        // Level 1 is the first, so this tap should change nothing. There is no result to wait for;
        // a few steps give a wrong move time to appear.
        e.host.Step(5);
        Assert.Equal(1, EditorManager.levelId);
        Assert.Equal("", e.Status);
    }

    [Fact]
    public async Task A_new_level_saved_gets_a_just_now_row_and_is_there_after_both_restart()
    {
        await using var server = await WithLevels(1);
        var e = Editor(server);
        e.Until(() => e.m.listOfLevelIds.Count == 1, "the list");
        e.Tap("LevelListNewButton");
        e.Tool("ToolStone");
        e.Click(2, 2);
        e.Tool("ToolKey");
        e.Click(6, 8);
        e.Tool("ToolExitCell");
        e.Click(6, 0);
        e.Tap("EditorSettingsButton");
        e.Type("TargetItemKeyInput", "1");
        e.Tap("EditorSettingsButton");
        // Taken before the save, while the id is still 0; the comparison at the end swaps in 2,
        // the id given by the server.
        var painted = JsonRecord.ToJson(e.m.GetLevel());

        e.Tap("EditorSaveButton");
        Assert.Equal("Saving level...", e.Status);
        // The id turns from 0 to 2 only once the server has answered, which makes it the sign that
        // the save is done.
        e.Until(() => EditorManager.levelId == 2, "the save");
        Assert.Equal("", e.Status);
        Assert.Equal("Level 2", e.m.levelTitle.text);
        Assert.Equal(new[] { 1, 2 }, e.m.listOfLevelIds);
        Assert.Equal("Just now", ((LabelNode)e.host.FindNode("LevelBtn2")!.FindPath("LevelBtnModified")!).text);

        // A restarted server and a second editor have to get the level from the store, not from
        // what the first pair held in memory.
        await server.RestartAsync();
        var again = Editor(server);
        again.Until(() => again.m.listOfLevelIds.Count == 2, "the list after the restart");
        again.Tap("LevelBtn2");
        again.Until(() => EditorManager.levelId == 2, "the saved level");
        Assert.Equal(painted.Replace("\"id\":0,", "\"id\":2,"), JsonRecord.ToJson(again.m.GetLevel()));
    }

    [Fact]
    public async Task A_level_the_server_refuses_says_why_and_keeps_everything()
    {
        await using var server = await WithLevels(1);
        var e = Editor(server);
        e.Until(() => e.m.listOfLevelIds.Count == 1, "the list");
        e.Tap("LevelListNewButton");
        e.Tap("EditorSettingsButton");
        // This star threshold is what the server objects to; its reason is expected to contain
        // "threshold".
        e.Type("SettingsStar1Input", "9000");
        e.Tap("EditorSettingsButton");
        e.Tap("EditorSaveButton");
        // Waits for the saving text to go away, not for a given outcome, so an unexpected success
        // ends the wait too and fails on the next line.
        e.Until(() => e.Status != "Saving level...", "the refusal");
        Assert.Equal("Error saving...", e.Status);
        // The detail text may be broken over lines, so newlines become spaces before a phrase is
        // looked for.
        Assert.Contains("HTTP 400", e.m.loadingDetail.text.Replace('\n', ' '));
        Assert.Contains("threshold", e.m.loadingDetail.text.Replace('\n', ' '));
        // After the refusal the level still counts as unsaved, the list has no new row, and the
        // typed 9000 is still there for the designer to correct.
        Assert.Equal(0, EditorManager.levelId);
        Assert.Equal(new[] { 1 }, e.m.listOfLevelIds);
        Assert.Equal(9000, EditorManager.editorLevel!.stars[0]);
    }

    [Fact]
    public void A_server_that_is_down_shows_the_error_texts()
    {
        var port = FreePort();
        // A port with its own HTTP client, since this test needs a real connection attempt and no
        // in-process server.
        using var http = new HttpClientPort();
        var e = new EditorFixture(http, $"http://127.0.0.1:{port}");
        Assert.Equal("Getting list of levels...", e.Status);
        e.Until(() => e.Status != "Getting list of levels...", "the refusal");
        Assert.Equal("Error downloading...", e.Status);
        Assert.Contains($"127.0.0.1:{port}", e.m.loadingDetail.text);
        // The list stays null after a failed download, which tells it apart from a list that
        // arrived empty.
        Assert.Null(EditorManager.serverList);

        // The error is closed first, then a new level is saved, to show that the editor still
        // works after the failure and reports the second one as well.
        e.Tap("EditorStatusClose");
        e.Tap("LevelListNewButton");
        e.Tap("EditorSaveButton");
        e.Until(() => e.Status != "Saving level...", "the failed save");
        Assert.Equal("Error saving...", e.Status);
        Assert.Equal(0, EditorManager.levelId);
    }

    /// <summary>A loopback port nothing listens on: bound, then let go.</summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The port must be read before Stop: a stopped listener reports the endpoint it was
        // created with, whose port is 0.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
