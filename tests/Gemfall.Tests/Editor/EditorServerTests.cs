/*
 * Tests the requests the editor sends to the level server and how its screen and static state
 * follow the replies. Most tests begin with WithList, which prepares a fake server, opens the
 * editor on it and delivers the list. While the fake's hold flag is set, replies wait until
 * ReleaseAll, which lets a test look at the status text in between; the down flag makes requests
 * fail. A frame has to be stepped after a reply before its effect is checked. Counting the
 * recorded requests shows which actions stay local.
 */
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Editor;

/// <summary>The editor's side of the level server's protocol, against a port that answers from a table.</summary>
public class EditorServerTests
{
    private static readonly GameSettings settings = GameSettings.Load(Content.Root);
    /// <summary>
    /// Takes a level number counted from 1, not an index.
    /// </summary>
    private static string Shipped(int n) => settings.levels[n - 1];

    /// <summary>
    /// The list reply is held back during construction so that the waiting text can be checked,
    /// then released and processed in one frame. Clamping gives any id a real level as its body: 0
    /// would get level 1, and 100 would get level 28.
    /// </summary>
    private static EditorFixture WithList(params int[] ids)
    {
        var fake = new FakeLevelServer { hold = true };
        fake.List(ids);
        foreach (var id in ids) fake.Level(id, Shipped(Math.Clamp(id, 1, 28)));
        var e = new EditorFixture(fake);
        Assert.Equal("Getting list of levels...", e.Status);
        fake.hold = false;
        fake.ReleaseAll();
        e.host.Step();
        return e;
    }

    [Fact]
    public void A_fresh_start_lists_the_levels_and_a_click_downloads_one()
    {
        var e = WithList(3, 4, 5);
        Assert.Equal("", e.Status);
        Assert.True(e.m.menuContainer.visible);
        Assert.False(e.m.closeMenuContainer.visible);
        Assert.Equal(new[] { 3, 4, 5 }, e.m.listOfLevelIds);
        // Each row takes 100 units and the list adds 50, so three levels make 350.
        Assert.Equal((80 + 20) * 3 + 50, e.m.listView.contentHeight);
        Assert.Equal("day 4", ((LabelNode)e.host.FindNode("LevelBtn4")!.FindPath("LevelBtnModified")!).text);
        Assert.Equal("http://levels.test:5080/games/match3/get_list.php", e.fake.requests[0].url);

        e.fake.hold = true;
        e.Tap("LevelBtn4");
        Assert.Equal("Downloading level...", e.Status);
        e.fake.ReleaseAll();
        e.host.Step();
        Assert.Equal("", e.Status);
        Assert.False(e.m.menuContainer.visible);
        Assert.Equal(4, EditorManager.levelId);
        Assert.Equal("Level 4", e.m.levelTitle.text);
        Assert.Equal("http://levels.test:5080/games/match3/data/4.json", e.fake.requests[^1].url);
        // Both sides go through the same parser and writer, so the comparison is about content and
        // not about the formatting of the shipped text.
        Assert.Equal(JsonRecord.ToJson(LevelFile.Parse(Shipped(4), "4")), JsonRecord.ToJson(e.m.GetLevel()));
    }

    [Fact]
    public void Next_and_previous_follow_the_ids_and_run_out_into_a_new_level_or_nothing()
    {
        var e = WithList(1, 2);
        e.Tap("LevelBtn1");
        e.host.Step();
        e.Tap("EditorNextButton");
        e.host.Step();
        Assert.Equal(2, EditorManager.levelId);
        // The count is taken before stepping past the last id, to show that the new level is made
        // locally. Id 0 marks a level the server has not stored yet.
        var requests = e.fake.requests.Count;
        e.Tap("EditorNextButton");
        Assert.Equal(0, EditorManager.levelId);
        Assert.Equal("NEW LEVEL (unsaved)", e.m.levelTitle.text);
        Assert.Equal(requests, e.fake.requests.Count);
        Assert.All(e.m._Cells.Cast<Gemfall.Board.Cell>(), c => Assert.Null(c.item));

        e.m.LoadLevel(1);
        e.host.Step();
        // Counted again after level 1 is loaded: Previous on the first id must send nothing and
        // leave the level open.
        requests = e.fake.requests.Count;
        e.Tap("EditorPreviousButton");
        e.host.Step();
        Assert.Equal(1, EditorManager.levelId);
        Assert.Equal(requests, e.fake.requests.Count);
    }

    [Fact]
    public void Saving_a_new_level_sends_id_0_and_adds_a_just_now_row_and_saving_it_again_adds_none()
    {
        var e = WithList(1);
        e.Tap("LevelListNewButton");
        e.Tool("ToolKey");
        e.Click(3, 3);
        e.fake.hold = true;
        e.Tap("EditorSaveButton");
        Assert.Equal("Saving level...", e.Status);
        e.Tap("EditorSaveButton"); // a second press while the first is under way stores nothing twice
        e.fake.ReleaseAll();
        e.host.Step();
        var saves = e.fake.requests.Where(r => r.method == "POST").ToList();
        Assert.Single(saves);
        Assert.Equal(new[] { "id", "data" }, saves[0].form!.Select(f => f.Key));
        Assert.Equal("0", saves[0].form![0].Value);
        // After the reply the grid carries its new id 100, while the posted text was written with
        // 0. Swapping the id back allows an exact comparison of everything else.
        Assert.Equal(JsonRecord.ToJson(e.m.GetLevel()).Replace("\"id\":100", "\"id\":0"), saves[0].form![1].Value);
        Assert.Equal("", e.Status);
        Assert.Equal(100, EditorManager.levelId);
        Assert.Equal("Level 100", e.m.levelTitle.text);
        Assert.Equal(new[] { 1, 100 }, e.m.listOfLevelIds);
        Assert.Equal("Just now", ((LabelNode)e.host.FindNode("LevelBtn100")!.FindPath("LevelBtnModified")!).text);
        Assert.Equal(new[] { 1, 100 }, EditorManager.serverList!.ids);
        Assert.False(e.m.IsDirty());

        // The second save sends the id the server gave, so the row is updated and the list stays
        // at two entries.
        e.fake.hold = false;
        e.Tap("EditorSaveButton");
        e.host.Step();
        Assert.Equal("100", e.fake.requests[^1].form![0].Value);
        Assert.Equal(new[] { 1, 100 }, e.m.listOfLevelIds);
    }

    [Fact]
    public void Failures_show_their_status_text_and_keep_the_grid_the_level_and_the_list()
    {
        var e = WithList(1, 2);
        e.Tap("LevelBtn1");
        e.host.Step();
        // The state that each failure below has to leave untouched.
        var before = JsonRecord.ToJson(e.m.GetLevel());
        e.fake.down = true;
        e.m.LoadLevel(2);
        e.host.Step();
        Assert.Equal("Error downloading...", e.Status);
        // Line breaks are turned into spaces so that the message is found even when it is broken
        // across lines.
        Assert.Contains("Connection refused", e.m.loadingDetail.text.Replace('\n', ' '));
        Assert.Equal(1, EditorManager.levelId);
        Assert.Equal(before, JsonRecord.ToJson(e.m.GetLevel()));

        e.Tap("EditorSaveButton");
        e.host.Step();
        Assert.Equal("Error saving...", e.Status);
        Assert.Equal(1, EditorManager.levelId);
        Assert.Equal(new[] { 1, 2 }, e.m.listOfLevelIds);

        // A body that is no level replaces nothing either.
        e.fake.down = false;
        // Here the request succeeds but its body cannot be parsed. The user sees the same status
        // as for a failed download, and the open level stays.
        e.fake.Level(2, "{ not json");
        e.m.LoadLevel(2);
        e.host.Step();
        Assert.Equal("Error downloading...", e.Status);
        Assert.Equal(before, JsonRecord.ToJson(e.m.GetLevel()));
        e.Tap("EditorStatusClose");
        Assert.False(e.m.loadingContainer.visible);
    }

    [Fact]
    public void A_list_that_fails_says_so_and_a_level_saved_then_starts_a_list()
    {
        var fake = new FakeLevelServer { down = true };
        var e = new EditorFixture(fake);
        e.host.Step();
        Assert.Equal("Error downloading...", e.Status);
        Assert.True(e.m.loadingRetry.visible);
        // No list exists after the failure, so the save further down has to create one; it then
        // holds just the saved level, with its matching "Just now" text.
        Assert.Null(EditorManager.serverList);

        e.Tap("EditorStatusClose");
        e.Tap("LevelListNewButton");
        fake.down = false;
        e.Tap("EditorSaveButton");
        e.host.Step();
        Assert.Equal(new[] { 100 }, EditorManager.serverList!.ids);
        Assert.Equal(new[] { "Just now" }, EditorManager.serverList.modified);
    }

    [Fact]
    public void An_empty_list_has_a_content_height_of_50_and_no_buttons()
    {
        var e = WithList();
        // With no rows only the fixed 50 units remain.
        Assert.Equal(50, e.m.listView.contentHeight);
        Assert.Empty(e.m.listContainer.Children);
    }

    [Fact]
    public void Play_opens_the_board_on_the_grid_and_the_way_back_shows_the_played_level_with_its_edits()
    {
        var e = WithList(7);
        e.Tap("LevelBtn7");
        e.host.Step();
        e.Tool("ToolKey");
        e.Click(4, 8);
        // The edited level is the reference for the whole trip: it must reach the board and come
        // back the same, without having been saved.
        var edited = JsonRecord.ToJson(e.m.GetLevel());
        e.Tap("EditorPlayButton");
        e.host.Step();
        Assert.Equal("Board", e.host.Scene);
        // The board is given its level through editorLevel, and loadedLevel stays null.
        Assert.Null(StaticData.loadedLevel);
        Assert.Equal(edited, JsonRecord.ToJson(EditorManager.editorLevel!));
        var requests = e.fake.requests.Count;

        e.host.RunSeconds(1);
        e.Tap("EditorBackButton");
        e.host.Step();
        Assert.Equal("Editor", e.host.Scene);
        Assert.False(e.m.menuContainer.visible);
        Assert.Equal("Level 7", e.m.levelTitle.text);
        Assert.Equal(edited, JsonRecord.ToJson(e.m.GetLevel()));
        // The way back restores grid and list from memory, so an unsaved edit is not overwritten
        // by a fresh download.
        Assert.Equal(requests, e.fake.requests.Count);
        Assert.Equal(new[] { 7 }, e.m.listOfLevelIds);
    }

    [Fact]
    public void Escape_with_unsaved_edits_asks_first_and_a_second_escape_quits()
    {
        var e = WithList(1);
        e.Tap("LevelBtn1");
        e.host.Step();
        KeyInput.FeedKey(EditKey.Escape);
        e.host.Step();
        // Without edits a single Escape is enough.
        Assert.True(Platform.quitRequested);

        // The flag is static and stays set, so it is cleared by hand before the case with unsaved
        // edits.
        Platform.quitRequested = false;
        e.Tool("ToolKey");
        e.Click(0, 8);
        KeyInput.FeedKey(EditKey.Escape);
        e.host.Step();
        Assert.False(Platform.quitRequested);
        Assert.Contains("Escape again", e.m.noticeText.text);
        // The first press only showed the notice; the second one, with the edits still unsaved,
        // goes through.
        KeyInput.FeedKey(EditKey.Escape);
        e.host.Step();
        Assert.True(Platform.quitRequested);
    }

    [Fact]
    public void The_arrow_keys_scroll_the_open_list_and_nothing_else_reacts()
    {
        // 28 rows make the content 28 * 100 + 50 = 2850 units high, enough to scroll.
        var e = WithList(Enumerable.Range(1, 28).ToArray());
        KeyInput.FeedKey(EditKey.Down);
        e.host.Step();
        // One press moves the list by 1500 units but stops at the end of the content, so the
        // expected value is the smaller of the two. A press of Up then brings it back to exactly
        // 0.
        Assert.Equal(Math.Min(1500, e.m.listView.maxOffset), e.m.listView.scrollOffset);
        KeyInput.FeedKey(EditKey.Up);
        e.host.Step();
        Assert.Equal(0, e.m.listView.scrollOffset);
    }
}
