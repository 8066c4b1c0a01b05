/*
 * Plays whole script files through ScriptSession without a display and checks the game state they
 * report at the end. Run writes a starting player record to a preference file, runs the script
 * against that folder, and returns the JSON printed on standard output. Each test then compares
 * the player and board in that JSON with the record it began from.
 */
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Headless.Scripts;
using Gemfall.Runtime;
using Xunit;
using Path = System.IO.Path;

namespace Gemfall.Tests.Scripts;

/// <summary>The shipped play scripts of a won level and of the bonuses, run headless from a save of their own.</summary>
public sealed class ScriptPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and save, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-scripts-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private JsonElement Run(string script, PlayerData player)
    {
        // The player record is itself JSON stored as a string value, so it is serialised once on
        // its own and again as part of the preferences.
        var prefs = new { ints = new Dictionary<string, int>(), texts = new Dictionary<string, string> { [SaveManager.PlayerDataKey] = JsonRecord.ToJson(player) } };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ScriptSession.RunHeadless(Path.Combine(AppContext.BaseDirectory, "Scripts", script), dir, 1, json: true, stdout, stderr);
        // On failure the assertion message carries both output streams, errors first, which shows
        // where the script stopped.
        Assert.True(code == ScriptResult.Passed, stderr + "\n" + stdout);
        return JsonDocument.Parse(stdout.ToString()).RootElement.Clone();
    }

    [Fact]
    public void A_won_level_goes_through_the_finale_and_the_win_popup_into_the_next_level()
    {
        var state = Run("win-to-next-level.script", new PlayerData { level = 4, coins = 10 });
        var player = state.GetProperty("player");
        Assert.Equal(5, player.GetProperty("level").GetInt32());
        Assert.Equal(4, player.GetProperty("stars").GetArrayLength());
        Assert.Equal(("Play", 5), (state.GetProperty("board").GetProperty("state").GetString(), state.GetProperty("board").GetProperty("level").GetInt32()));
    }

    [Fact]
    public void Each_bonus_is_used_once_and_the_bought_hammer_is_charged()
    {
        var state = Run("use-each-bonus.script", new PlayerData { level = 12, coins = 100, bonus1 = 0, bonus2 = 1, bonus3 = 1 });
        var player = state.GetProperty("player");
        // The second and third bonuses go from 1 to 0. The first starts at 0 and ends at 2, so
        // with one used the purchase must have added three, and it took all 100 coins.
        Assert.Equal([2, 0, 0], player.GetProperty("bonuses").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(0, player.GetProperty("coins").GetInt32());
        Assert.Equal("Play", state.GetProperty("board").GetProperty("state").GetString());
    }
}
