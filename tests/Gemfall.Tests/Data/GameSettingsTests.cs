/*
 * Checks how the game settings and the level files they list are read, using a small content
 * folder built on disk for every test. The constructor makes the folder, Write puts files into it,
 * GameSettings.Load reads it, and Dispose deletes it. The last tests go one step further and load
 * a level for play through SaveManager, which takes its settings from StaticData, so that state is
 * reset and filled first.
 */
using System.Text.Json.Nodes;
using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one a folder of
    /// its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"gemfall-content-{Guid.NewGuid():N}");

    /// <summary>
    /// Creating "levels" also creates the root above it, so Write can be used for both without
    /// further setup.
    /// </summary>
    public GameSettingsTests() => Directory.CreateDirectory(Path.Combine(root, "levels"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);

    [Fact]
    public void Load_reads_the_named_level_files_into_levels()
    {
        // The files are listed against alphabetical order, to show that the list decides the
        // order, and an unknown key is added to show that it is ignored.
        Write("settings.json", "{\"levels\": [\"b.json\", \"a.json\"], \"minLevelBooster\": 9, \"somethingNew\": true}");
        Write("levels/a.json", "{\"id\": 1}");
        Write("levels/b.json", "{\"id\": 2}");

        var s = GameSettings.Load(root);

        // levels holds the text of the files, while levelNames holds their full paths at the same
        // positions.
        Assert.Equal(new[] { "{\"id\": 2}", "{\"id\": 1}" }, s.levels);
        Assert.Equal(Path.Combine(root, "levels", "b.json"), s.levelNames[0]);
        Assert.Equal((9, 7, 2880), (s.minLevelBooster, s.minLevelBonus + 5, s.tournamentMinutes));
        Assert.Empty(s.dailyGift);
    }

    [Theory]
    [InlineData(null, "settings.json: cannot be read")]
    [InlineData("{\"levels\": [\"a.json\",]}", "settings.json: invalid JSON")]
    [InlineData("{\"levels\": \"a.json\"}", "'levels' must be a list of texts")]
    [InlineData("{\"minLevelBooster\": \"7\", \"levels\": [\"a.json\"]}", "'minLevelBooster' must be an integer")]
    [InlineData("{}", "'levels' lists no level files")]
    [InlineData("{\"levels\": null}", "'levels' lists no level files")]
    [InlineData("{\"levels\": [\"a.json\", null]}", "'levels' entry 1 must name a file")]
    [InlineData("{\"levels\": [\"../settings.json\"]}", "'levels' entry 0 must name a file")]
    [InlineData("{\"levels\": [\"missing.json\"]}", "missing.json: listed in settings.json but cannot be read")]
    [InlineData("{\"levels\": [\"broken.json\"]}", "broken.json: invalid JSON")]
    public void A_missing_or_broken_file_is_named_in_one_line(string? settings, string fragment)
    {
        // A null case leaves settings.json out altogether, which is how the unreadable file is
        // tested.
        if (settings != null) Write("settings.json", settings);
        // Both files exist in every case, so a case that lists them fails for its own reason and
        // not for a missing file.
        Write("levels/a.json", "{}");
        Write("levels/broken.json", "{\"id\": ");

        var e = Assert.Throws<GameSettingsException>(() => GameSettings.Load(root));

        Assert.Contains(fragment, e.Message);
        Assert.StartsWith(root, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_record_round_trips_in_declaration_order_and_absent_keys_keep_the_defaults()
    {
        var s = new GameSettings { levels = new[] { "x" }, dailyGift = new[] { "coins:5" }, tutoKeyAtLvl = 12 };
        var json = JsonRecord.ToJson(s);
        var keys = JsonNode.Parse(json)!.AsObject().Select(p => p.Key).ToList();

        // levelNames is left out because it is filled from the folder at load time and not written
        // to the record.
        Assert.Equal(typeof(GameSettings).GetFields().Where(f => !f.IsStatic && !f.IsLiteral && f.Name != "levelNames").Select(f => f.Name), keys);
        // Compared as text, since arrays in two records would not be equal by reference.
        Assert.Equal(json, JsonRecord.ToJson(JsonRecord.FromJson<GameSettings>(json)));

        var partial = JsonRecord.FromJson<GameSettings>("{\"tutoKeyAtLvl\": 12, \"unknown\": [1]}");
        Assert.Equal((12, 10, 50, 15, 6), (partial.tutoKeyAtLvl, partial.chestEveryXlevel, partial.coinsInLevelChest, partial.hatTrickMinLevel, partial.tutoWatchAtLvl));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    [InlineData(8, false)]
    public void The_daily_gift_needs_seven_rewards_each_with_a_colon(int count, bool valid)
    {
        var s = new GameSettings { dailyGift = Enumerable.Repeat("coins:10", count).ToArray() };
        Assert.Equal(valid, s.DailyGiftValid);
        if (!valid) return;
        // From here the count is right, so only the broken entry can make the gift invalid; a null
        // entry must give false rather than throw.
        s.dailyGift[3] = "coins10";
        Assert.False(s.DailyGiftValid);
        s.dailyGift[3] = null!;
        Assert.False(s.DailyGiftValid);
    }

    [Fact]
    public void Loading_a_level_for_play_keeps_its_file_id_and_plays_the_asked_number()
    {
        Write("settings.json", "{\"levels\": [\"1.json\", \"2.json\", \"3.json\", \"4.json\", \"5.json\"]}");
        // File i gets id 10 * i and 20 + i moves, so either value tells which file was loaded.
        for (var i = 1; i <= 5; i++) Write($"levels/{i}.json", LevelText(i * 10, moves: 20 + i));
        StaticData.Reset();
        StaticData.gameSettings = GameSettings.Load(root);

        var level = SaveManager.LoadLevelForPlay(7);

        Assert.Same(level, StaticData.loadedLevel);
        // Number 7 lies past the five files and is played from the fifth: its id 50 is kept in
        // internalId, id becomes 7, and moves is 20 + 5 = 25.
        Assert.Equal((7, 50, 25), (level.id, level.internalId, level.moves));

        var first = SaveManager.LoadFirstLevel();
        Assert.Equal((1, 0, 21), (first.id, first.internalId, first.moves));
    }

    [Fact]
    public void A_broken_asset_fails_the_load_with_its_file_name()
    {
        Write("settings.json", "{\"levels\": [\"1.json\"]}");
        Write("levels/1.json", "{\"id\": 3, \"cells\": [2]}");
        StaticData.Reset();
        // This load has to succeed: it accepts any valid JSON as a level, and the cell count is
        // checked only when the level is loaded for play.
        StaticData.gameSettings = GameSettings.Load(root);

        var e = Assert.Throws<LevelFormatException>(() => SaveManager.LoadLevelForPlay(1));
        Assert.Contains("1.json: 'cells' has 1 entries", e.Message);
    }

    private static string LevelText(int id, int moves)
    {
        var level = LevelFixture.Full();
        level.id = id;
        level.moves = moves;
        return JsonRecord.ToJson(level);
    }
}
