using System.Text.Json;

namespace Gemfall.Desktop.Tests;

// The real window under Xvfb, driven by the scripts in Scripts/ that also make the docs' screenshots.
// Each step is checked by the script's own expectations and the states it dumps, and by its screenshots:
// none is blank, and each popup's panel changed the screen it opened over. The unpaced windows keep
// cores busy, so they play one at a time once the other tests are done: window tests that count on
// their frames or a background thread in time are left the machine they expect.

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UnpacedWindows
{
    public const string Name = "unpaced windows";
}

internal static class Player
{
    public static JsonElement Of(JsonElement state) => state.GetProperty("player");
    public static int Coins(JsonElement state) => Of(state).GetProperty("coins").GetInt32();
    public static int Level(JsonElement state) => Of(state).GetProperty("level").GetInt32();
    public static int[] Ints(JsonElement state, string name) => Of(state).GetProperty(name).EnumerateArray().Select(e => e.GetInt32()).ToArray();
    public static string[] Popups(JsonElement state) => state.GetProperty("popups").EnumerateArray().Select(e => e.GetString()!).ToArray();
}

[Collection(UnpacedWindows.Name)]
public class FirstSessionTests
{
    [Fact]
    public void A_new_player_s_first_session_from_the_consent_to_the_second_win()
    {
        using var run = WindowScript.Play("first-session");
        run.AssertPassed();

        var first = run.Dump("level1-won.json");
        Assert.Equal(2, Player.Level(first));
        Assert.Equal([3], Player.Ints(first, "stars"));
        Assert.Equal(150, Player.Coins(first));

        // three hammers used up, three bought for 100 coins, one of those used
        var bought = run.Dump("bought.json");
        Assert.Equal(50, Player.Coins(bought));
        Assert.Equal([2, 3, 3], Player.Ints(bought, "bonuses"));

        // the advertisement's moves, after the six of the remote configuration ran out
        var continued = run.Dump("continued.json");
        Assert.Equal(("Play", 3), (continued.GetProperty("board").GetProperty("state").GetString(), continued.GetProperty("board").GetProperty("moves").GetInt32()));
        Assert.Equal(50, Player.Coins(continued));

        var second = run.Dump("level2-won.json");
        Assert.Equal(3, Player.Level(second));
        Assert.Equal(2, Player.Ints(second, "stars").Length);
        Assert.Contains("WinPopup", Player.Popups(second));

        foreach (var png in run.Screenshots) ScreenshotChecks.AssertNotBlank(run.File(png));
        foreach (var (popup, behind) in new[]
                 {
                     ("screenshot-consent.png", "screenshot-first-open.png"),
                     ("first-play.png", "bare-first-play.png"),
                     ("screenshot-buy.png", "bare-buy.png"),
                     ("screenshot-pause.png", "bare-pause.png"),
                     ("screenshot-out-of-moves.png", "bare-out-of-moves.png"),
                     ("screenshot-advertisement.png", "screenshot-out-of-moves.png"),
                     ("screenshot-win.png", "bare-win.png"),
                 })
            ScreenshotChecks.AssertCovers(run.File(popup), run.File(behind));
    }
}

[Collection(UnpacedWindows.Name)]
public class NextDayGiftTests
{
    [Fact]
    public void The_daily_gift_opens_on_the_next_day_and_its_claim_is_kept()
    {
        using var run = WindowScript.Play("next-day-gift");
        run.AssertPassed();

        var today = run.Dump("today.json");
        Assert.Empty(Player.Popups(today));
        var claimed = run.Dump("claimed.json");
        Assert.Empty(Player.Popups(claimed));
        // day 2 of the cycle is coins
        Assert.True(Player.Coins(claimed) > Player.Coins(today), $"the gift added no coins: {Player.Coins(today)} before, {Player.Coins(claimed)} after");
        Assert.Equal(Player.Ints(today, "boosters"), Player.Ints(claimed, "boosters"));

        foreach (var png in run.Screenshots) ScreenshotChecks.AssertNotBlank(run.File(png));
        ScreenshotChecks.AssertCovers(run.File("screenshot-daily-gift.png"), run.File("bare-daily-gift.png"));
        ScreenshotChecks.AssertCovers(run.File("screenshot-daily-gift-open.png"), run.File("bare-daily-gift.png"));
    }
}

[Collection(UnpacedWindows.Name)]
public class MenuTourTests
{
    [Fact]
    public void Every_popup_of_the_menu_opens_over_it_and_a_lost_level_ends_on_the_lose_popup()
    {
        using var run = WindowScript.Play("menu-tour");
        run.AssertPassed();

        var lost = run.Dump("lost.json");
        Assert.Equal("Lose", lost.GetProperty("board").GetProperty("state").GetString());
        Assert.Equal(["LosePopup"], Player.Popups(lost));
        // looking round the Menu cost nothing; the armed rocket was spent on the level
        Assert.Equal(150, Player.Coins(lost));
        Assert.Equal([2, 3, 3], Player.Ints(lost, "boosters"));

        foreach (var png in run.Screenshots) ScreenshotChecks.AssertNotBlank(run.File(png));
        foreach (var popup in new[] { "settings", "get-coins", "tournament", "streak", "quit", "play", "level-grid" })
            ScreenshotChecks.AssertCovers(run.File($"screenshot-{popup}.png"), run.File("screenshot-map.png"));
        ScreenshotChecks.AssertCovers(run.File("screenshot-target.png"), run.File("bare-lose.png"));
        ScreenshotChecks.AssertCovers(run.File("screenshot-lose.png"), run.File("bare-lose.png"));
    }
}

[Collection(UnpacedWindows.Name)]
public class LevelChestTests
{
    [Fact]
    public void The_tenth_first_win_opens_the_level_chest_and_collect_adds_its_coins()
    {
        using var run = WindowScript.Play("level-chest");
        run.AssertPassed();

        var collected = run.Dump("collected.json");
        Assert.Equal(5, Player.Level(collected));
        Assert.Equal(40 + 60, Player.Coins(collected));
        Assert.Equal(["WinPopup"], Player.Popups(collected));

        ScreenshotChecks.AssertNotBlank(run.File("screenshot-win-chest.png"));
        ScreenshotChecks.AssertCovers(run.File("screenshot-win-chest.png"), run.File("bare-win-chest.png"));
    }
}

[Collection(UnpacedWindows.Name)]
public class EditorToServerTests
{
    [Fact]
    public async Task The_editor_s_new_level_is_stored_on_the_level_server()
    {
        using var tmp = new TempFolder();
        using var server = LevelServerProcess.Start(tmp.File("levels.db"));
        using var run = WindowScript.Play("editor-save", editorServer: server.address);
        run.AssertPassed();

        using var http = new HttpClient { BaseAddress = new Uri(server.address + "/"), Timeout = TimeSpan.FromSeconds(30) };
        using var list = JsonDocument.Parse(await http.GetStringAsync("games/match3/get_list.php"));
        Assert.Equal([1], list.RootElement.GetProperty("ids").EnumerateArray().Select(e => e.GetInt32()));
        using var level = JsonDocument.Parse(await http.GetStringAsync("games/match3/data/1.json"));
        var root = level.RootElement;
        // board order: column by column from the left, bottom to top
        int[] Painted(string layer) => root.GetProperty(layer).EnumerateArray().Select((e, i) => (e.GetInt32(), i)).Where(p => p.Item1 != 0).Select(p => p.i).ToArray();
        Assert.Equal([1 * 9 + 1, 2 * 9 + 2, 3 * 9 + 3, 4 * 9 + 4, 5 * 9 + 5, 6 * 9 + 6, 7 * 9 + 7], Painted("covers"));
        Assert.Equal([1 * 9 + 7, 7 * 9 + 1], Painted("grounds"));
        Assert.Equal([7], root.GetProperty("targetAmounts").EnumerateArray().Select(e => e.GetInt32()));

        ScreenshotChecks.AssertNotBlank(run.File("screenshot-editor.png"));
        ScreenshotChecks.AssertCovers(run.File("screenshot-editor-settings.png"), run.File("bare-editor-settings.png"));
    }
}
