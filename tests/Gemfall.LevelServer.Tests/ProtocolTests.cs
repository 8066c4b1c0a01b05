/*
 * Pins down the replies an editor gets for listing, saving and downloading levels: status, media
 * type and exact body. Each test starts its own InProcessServer with an empty store, so ids begin
 * at 1 and times at the clock's fixed start. A save with id 0 adds a level and any other id
 * overwrites one. Tests of refused requests take the list before and after, to show that nothing
 * was stored.
 */
using System.Net;

namespace Gemfall.LevelServer.Tests;

/// <summary>The editor's three requests against the server in this process: replies byte for byte.</summary>
public sealed class ProtocolTests
{
    private const string ListPath = "/games/match3/get_list.php";

    [Fact]
    public async Task An_empty_store_lists_nothing_and_a_first_save_creates_the_list()
    {
        await using var server = await StartAsync();
        Assert.Equal("""{"ids":[],"modified":[]}""", await server.ListAsync());

        var reply = await server.SaveAsync("0", Levels.Valid());
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal("""{"id":1}""", await reply.Content.ReadAsStringAsync());
        // The text is the manual clock's start, unchanged since the server was opened.
        Assert.Equal("""{"ids":[1],"modified":["2025-03-04 05:06:07 UTC"]}""", await server.ListAsync());
    }

    [Fact]
    public async Task New_levels_take_the_next_ids_and_an_update_keeps_its_id_and_changes_only_its_modified_text()
    {
        await using var server = await StartAsync();
        var first = Levels.Valid(21);
        var second = Levels.Valid(22);
        Assert.Equal("""{"id":1}""", await (await server.SaveAsync("0", first)).Content.ReadAsStringAsync());
        // The second level is saved at 05:07:07, one minute after the first, so the final list can
        // tell the two times apart.
        server.clock.now = server.clock.now.AddMinutes(1);
        Assert.Equal("""{"id":2}""", await (await server.SaveAsync("0", second)).Content.ReadAsStringAsync());

        // Only level 1 is saved at this time. In the list it keeps its first place and takes the
        // new text, while level 2 still shows 05:07:07.
        server.clock.now = new DateTimeOffset(2025, 12, 31, 23, 59, 58, TimeSpan.Zero);
        var changed = Levels.Valid(30);
        var reply = await server.SaveAsync("1", changed);
        Assert.Equal("""{"id":1}""", await reply.Content.ReadAsStringAsync());

        Assert.Equal("""{"ids":[1,2],"modified":["2025-12-31 23:59:58 UTC","2025-03-04 05:07:07 UTC"]}""", await server.ListAsync());
        Assert.Equal(changed, await server.client.GetStringAsync("/games/match3/data/1.json"));
        Assert.Equal(second, await server.client.GetStringAsync("/games/match3/data/2.json"));
    }

    [Fact]
    public async Task A_download_is_the_saved_text_exactly()
    {
        await using var server = await StartAsync();
        // Odd spacing, a key the game does not know and text beyond ASCII all come back as sent.
        var text = Levels.Replace(Levels.Valid(), "\"moves\":", "\"note\": \"Ünïcödé ✓\",\n\t\"moves\":  ");
        // The changed text still has to pass as a valid level, since only an accepted save can be
        // downloaded again.
        await server.SaveAsync("0", text);

        var reply = await server.client.GetAsync("/games/match3/data/1.json");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(text, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Id 0 means "new level" in a save, but in a download it is just an id that is not stored.
    /// </summary>
    [Theory]
    [InlineData("/games/match3/data/5.json", "level 5 is not stored")]
    [InlineData("/games/match3/data/0.json", "level 0 is not stored")]
    [InlineData("/games/match3/list.php", "no such path")]
    public async Task An_unknown_level_or_path_is_404_with_its_reason(string path, string reason)
    {
        await using var server = await StartAsync();
        // With level 1 stored, the 404 for levels 5 and 0 comes from the id asked for and not from
        // an empty store.
        await server.SaveAsync("0", Levels.Valid());

        var reply = await server.client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.StartsWith(reason, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row gives the method sent, the path, and the one method the reply must name as allowed.
    /// </summary>
    [Theory]
    [InlineData("GET", "/games/match3/save_level.php", "POST")]
    [InlineData("POST", "/games/match3/get_list.php", "GET")]
    [InlineData("DELETE", "/games/match3/data/1.json", "GET")]
    public async Task A_known_path_asked_with_another_method_is_405_and_changes_nothing(string method, string path, string allowed)
    {
        await using var server = await StartAsync();
        await server.SaveAsync("0", Levels.Valid());
        var before = await server.ListAsync();

        var reply = await server.client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.StatusCode);
        // HttpClient files the Allow header under the content headers, so it is read from there
        // even though the reply is an error.
        Assert.Equal([allowed], reply.Content.Headers.Allow);
        Assert.Equal(before, await server.ListAsync());
        // The DELETE row aims at this very level, so its text is read back as well as the list.
        Assert.Equal(Levels.Valid(), await server.client.GetStringAsync("/games/match3/data/1.json"));
    }

    [Fact]
    public async Task Saving_over_an_id_that_is_not_stored_is_404_and_stores_nothing()
    {
        await using var server = await StartAsync();
        await server.SaveAsync("0", Levels.Valid());
        var before = await server.ListAsync();

        // Only id 1 exists. An update must not create level 7, or clients could leave gaps in the
        // numbering.
        var reply = await server.SaveAsync("7", Levels.Valid(25));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal("level 7 is not stored; save it with id 0 to store it as a new level\n", await reply.Content.ReadAsStringAsync());
        Assert.Equal(before, await server.ListAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await server.client.GetAsync("/games/match3/data/7.json")).StatusCode);
    }

    [Fact]
    public async Task A_restart_keeps_every_level_its_text_and_its_modified_text()
    {
        await using var server = await StartAsync();
        // Levels 1 to 3 get moves 20 to 22 and times one hour apart: 05:06:07, 06:06:07 and
        // 07:06:07. The update of level 2 that follows is made at 08:06:07, so a list with times
        // lost or reset by the restart would differ.
        for (var i = 0; i < 3; i++)
        {
            await server.SaveAsync("0", Levels.Valid(20 + i));
            server.clock.now = server.clock.now.AddHours(1);
        }
        await server.SaveAsync("2", Levels.Valid(40));
        var list = await server.ListAsync();

        await server.RestartAsync();

        Assert.Equal(list, await server.ListAsync());
        Assert.Equal(Levels.Valid(20), await server.client.GetStringAsync("/games/match3/data/1.json"));
        Assert.Equal(Levels.Valid(40), await server.client.GetStringAsync("/games/match3/data/2.json"));
        // Numbering goes on after the three stored levels, so the next id is taken from the file
        // and not from a count that starts again with the process.
        Assert.Equal("""{"id":4}""", await (await server.SaveAsync("0", Levels.Valid(50))).Content.ReadAsStringAsync());
    }

    private static Task<InProcessServer> StartAsync() => InProcessServer.StartAsync();
}
