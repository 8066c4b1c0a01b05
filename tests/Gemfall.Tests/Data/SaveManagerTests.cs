/*
 * Checks how SaveManager loads, repairs and saves the player record and the stars history, over a
 * store held in memory. The tests put raw texts under the store's keys, call LoadPlayerData once
 * and then compare the data in memory, the texts written back and the log. SaveManager, Prefs,
 * StaticData and GameLog keep static state, so the constructor resets it before each case. The
 * rule behind many of the numbers is that the history holds one entry for each finished level,
 * which is the level minus one.
 */
using System.Text.Json.Nodes;
using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

public class SaveManagerTests
{
    private readonly MemoryPreferenceStore store = new();

    /// <summary>
    /// xUnit runs this before each fact and each theory row. Without the resets a case would start
    /// with the data loaded by the one before, and its LoadPlayerData would return without reading
    /// the store.
    /// </summary>
    public SaveManagerTests()
    {
        Prefs.store = store;
        SaveManager.Reset();
        StaticData.Reset();
        GameLog.Clear();
    }

    /// <summary>
    /// Parses the text in the store, not the data in memory, so a test can tell what was really
    /// saved. It throws if the text is not a JSON object.
    /// </summary>
    private static JsonObject Stored(string key) => JsonNode.Parse(Prefs.GetString(key))!.AsObject();

    [Fact]
    public void A_first_start_saves_the_new_player_values_and_an_empty_stars_history()
    {
        SaveManager.LoadPlayerData();

        // The key is spelled out instead of taken from SaveManager, so a change of the stored
        // name, which would orphan existing saves, fails here.
        var saved = Stored("playerdata");
        Assert.Equal((1, 150, 0), ((int)saved["level"]!, (int)saved["coins"]!, (int)saved["tries"]!));
        foreach (var key in new[] { "bonus1", "bonus2", "bonus3", "booster1", "booster2", "booster3" })
            Assert.Equal(3, (int)saved[key]!);
        Assert.False((bool)saved["tutoTournament"]!);
        Assert.Empty(saved["leTypes"]!.AsArray());
        Assert.Equal("{\"stars\":[]}", Prefs.GetString("starshistory"));
        Assert.Empty(SaveManager.starsHistory.stars);
    }

    /// <summary>
    /// Level 10 means nine finished levels: twelve stored entries lose the last three, and five
    /// gain four 3s. Level 1 keeps none, and level 4 with three entries already fits.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 9, 0)]
    [InlineData(10, 5, 9, 4)]
    [InlineData(1, 3, 0, 0)]
    [InlineData(4, 3, 3, 0)]
    public void The_stars_history_is_fitted_to_the_done_levels(int level, int stored, int expected, int appendedThrees)
    {
        Prefs.SetString("playerdata", $"{{\"level\":{level}}}");
        // The stored entries are all 1, so the 3s counted below can only be the appended ones.
        Prefs.SetString("starshistory", JsonRecord.ToJson(new StarsHistory { stars = Enumerable.Repeat(1, stored).ToList() }));

        SaveManager.LoadPlayerData();

        var stars = SaveManager.starsHistory.stars;
        Assert.Equal(expected, stars.Count);
        Assert.Equal(appendedThrees, stars.Count(s => s == 3));
        Assert.All(stars.Take(Math.Min(stored, expected)), s => Assert.Equal(1, s));
    }

    [Fact]
    public void Stars_outside_zero_to_three_are_brought_into_range()
    {
        Prefs.SetString("playerdata", "{\"level\":5}");
        Prefs.SetString("starshistory", "{\"stars\":[7,-2,2]}");

        SaveManager.LoadPlayerData();

        // 7 is lowered to 3, -2 raised to 0 and 2 kept. Level 5 calls for four entries, so one 3
        // is appended.
        Assert.Equal(new[] { 3, 0, 2, 3 }, SaveManager.starsHistory.stars);
    }

    /// <summary>
    /// The five le lists describe the same entries by position, and so do the two tmpImpOffer
    /// lists. If the counts within a group differ, no entry can be matched up, and that whole group
    /// is emptied while the other stays. A null list next to one with an entry counts as a
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("\"leTypes\":[\"a\"],\"leDates\":[1,2],\"leCollected\":[1],\"leClaimed\":[true],\"leShown\":[false]", true, false)]
    [InlineData("\"leTypes\":[\"a\"],\"leDates\":[1],\"leCollected\":[1],\"leClaimed\":[true],\"leShown\":[]", true, false)]
    [InlineData("\"leTypes\":[\"a\"],\"leDates\":[1],\"leCollected\":[1],\"leClaimed\":[true],\"leShown\":[false]", false, false)]
    [InlineData("\"tmpImpOfferEnds\":[5,6],\"tmpImpOfferIds\":[\"x\"]", false, true)]
    [InlineData("\"tmpImpOfferEnds\":[5],\"tmpImpOfferIds\":[\"x\"]", false, false)]
    [InlineData("\"leTypes\":null,\"leDates\":[1],\"tmpImpOfferEnds\":null", true, false)]
    public void Parallel_lists_of_different_lengths_are_emptied(string lists, bool leEmptied, bool offersEmptied)
    {
        Prefs.SetString("playerdata", "{\"level\":3,\"coins\":40," + lists + "}");
        // Read without SaveManager's repairs, this gives the counts to expect where a group is
        // left alone. A list may still be null here, hence the null checks below.
        var before = JsonRecord.FromJson<PlayerData>(Prefs.GetString("playerdata"));

        SaveManager.LoadPlayerData();

        var d = SaveManager.playerData!;
        // Taking the counts also proves that loading replaced a null list with an empty one, since
        // a null would throw here.
        var le = new[] { d.leTypes.Count, d.leDates.Count, d.leCollected.Count, d.leClaimed.Count, d.leShown.Count };
        if (leEmptied) Assert.All(le, n => Assert.Equal(0, n));
        else Assert.Equal(before.leTypes?.Count ?? 0, d.leTypes.Count);
        if (offersEmptied) Assert.Equal((0, 0), (d.tmpImpOfferEnds.Count, d.tmpImpOfferIds.Count));
        else Assert.Equal(before.tmpImpOfferIds.Count, d.tmpImpOfferIds.Count);
        Assert.Equal((3, 40), (d.level, d.coins));
    }

    [Fact]
    public void Keys_missing_from_a_save_keep_zeros_not_the_new_player_values()
    {
        Prefs.SetString("playerdata", "{\"level\":5}");
        SaveManager.LoadPlayerData();
        var d = SaveManager.playerData!;
        // The new player values, such as 150 coins, belong to a start with no save at all. In an
        // existing save a missing key reads as zero, so nothing is handed out for it.
        Assert.Equal((5, 0, 0, 0), (d.level, d.coins, d.bonus1, d.booster3));
    }

    [Fact]
    public void A_save_without_a_level_starts_at_level_one_and_keeps_the_rest()
    {
        Prefs.SetString("playerdata", "{\"coins\":5,\"hatTrick\":2}");
        SaveManager.LoadPlayerData();
        // The level is raised from the missing key's 0 to 1, the lowest valid one. One known key
        // is enough for the record to count as readable, so the coins and the streak stay.
        Assert.Equal((1, 5, 2), (SaveManager.playerData!.level, SaveManager.playerData.coins, SaveManager.playerData.hatTrick));
        Assert.Empty(SaveManager.starsHistory.stars);
    }

    [Fact]
    public void The_records_round_trip_with_keys_in_declaration_order()
    {
        var data = new PlayerData { level = 7, coins = 12, purchases = { "pack" }, leClaimed = { true }, tutoTournament = true };
        var json = JsonRecord.ToJson(data);
        var keys = JsonNode.Parse(json)!.AsObject().Select(p => p.Key);

        // Each public field must appear once under its own name, in the order of the class, so a
        // field added to PlayerData joins this check by itself. The texts below also pin the first
        // three and the last two keys, and have to change if those do.
        Assert.Equal(typeof(PlayerData).GetFields().Select(f => f.Name), keys);
        Assert.StartsWith("{\"level\":7,\"tries\":0,\"coins\":12,", json);
        Assert.Contains("\"leClaimed\":[true]", json);
        Assert.EndsWith("\"hatTrick\":0,\"tutoTournament\":true}", json);
        Assert.Equal(json, JsonRecord.ToJson(JsonRecord.FromJson<PlayerData>(json)));

        // An unknown key is skipped and missing ones read as zero. The level stays 0 at this
        // layer, as raising it to 1 is done by LoadPlayerData.
        var partial = JsonRecord.FromJson<PlayerData>("{\"coins\":3,\"future\":{\"x\":1}}");
        Assert.Equal((0, 3, 0), (partial.level, partial.coins, partial.bonus1));
        Assert.Empty(partial.purchases);

        var stars = JsonRecord.FromJson<StarsHistory>("{\"stars\":[3,1,2]}");
        Assert.Equal("{\"stars\":[3,1,2]}", JsonRecord.ToJson(stars));
    }

    [Fact]
    public void A_second_load_neither_reads_the_store_nor_resets_anything()
    {
        SaveManager.LoadPlayerData();
        SaveManager.playerData!.coins = 999;
        // At level 1 a second fitting would cut this entry off again, so finding it later shows
        // that the history was not touched either.
        SaveManager.starsHistory.stars.Add(2);
        Prefs.SetString("playerdata", "{\"level\":40}");

        SaveManager.LoadPlayerData();

        Assert.Equal((1, 999), (SaveManager.playerData!.level, SaveManager.playerData.coins));
        Assert.Equal(new[] { 2 }, SaveManager.starsHistory.stars);
    }

    /// <summary>
    /// Cut-off text, no JSON, a wrong value type and a wrong root all fail to read. The last row
    /// does parse, but its level of 2147483647 would call for a history of 2147483646 entries, and
    /// it is treated as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 12, \"coins\": ")]
    [InlineData("not json at all")]
    [InlineData("{\"level\": \"twelve\"}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"level\": 2147483647, \"coins\": 10}")]
    public void An_unreadable_save_is_kept_aside_with_a_warning_and_the_game_starts_afresh(string corrupt)
    {
        Prefs.SetString("playerdata", corrupt);
        // This history is sound, yet it is set aside with the player record, because a fresh start
        // at level 1 would trim it to nothing.
        Prefs.SetString("starshistory", "{\"stars\":[3,2,1]}");

        SaveManager.LoadPlayerData();

        Assert.Equal(corrupt, Prefs.GetString("playerdata_unreadable"));
        Assert.Equal("{\"stars\":[3,2,1]}", Prefs.GetString("starshistory_unreadable"));
        Assert.Equal((1, 150), (SaveManager.playerData!.level, SaveManager.playerData.coins));
        Assert.Equal(1, (int)Stored("playerdata")["level"]!);
        // The log must name the key of the backup, and do so on one line even if the reason for
        // the failure spans several.
        Assert.Contains(GameLog.Recent, m => m.Contains("playerdata_unreadable") && !m.Contains('\n'));
        Assert.True(GameLog.errorCount >= 1);
    }

    [Fact]
    public void An_unreadable_stars_history_is_kept_aside_and_refilled_from_the_level()
    {
        Prefs.SetString("playerdata", "{\"level\":4}");
        Prefs.SetString("starshistory", "{\"stars\":[1,2");

        SaveManager.LoadPlayerData();

        Assert.Equal("{\"stars\":[1,2", Prefs.GetString("starshistory_unreadable"));
        // With the player record intact, the level tells how many entries are needed, and the lost
        // ones are filled in as 3s: three for level 4.
        Assert.Equal(new[] { 3, 3, 3 }, SaveManager.starsHistory.stars);
        Assert.Equal(4, SaveManager.playerData!.level);
        Assert.Contains(GameLog.Recent, m => m.Contains("starshistory_unreadable"));
    }

    [Fact]
    public void A_second_unreadable_save_never_replaces_an_earlier_backup()
    {
        Prefs.SetString("playerdata_unreadable", "first");
        Prefs.SetString("playerdata", "second");

        SaveManager.LoadPlayerData();

        Assert.Equal("first", Prefs.GetString("playerdata_unreadable"));
        // An occupied backup key is left as it is and the next copy gets a number, starting at 2.
        Assert.Equal("second", Prefs.GetString("playerdata_unreadable_2"));
    }

    /// <summary>
    /// Blank text counts as no history, not as damage: the two entries for level 3 are filled in
    /// and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_stars_history_text_changes_nothing(string text)
    {
        Prefs.SetString("playerdata", "{\"level\":3}");
        Prefs.SetString("starshistory", text);
        SaveManager.LoadPlayerData();
        Assert.Equal(new[] { 3, 3 }, SaveManager.starsHistory.stars);
        Assert.Equal(0, GameLog.errorCount);
    }

    [Fact]
    public void Save_writes_player_data_then_stars_history()
    {
        var order = new List<string>();
        // The recording store has to be in place before the load. The load's own writes are then
        // cleared from the list, so what remains is what one save does: two writes, the player
        // record first.
        Prefs.store = new RecordingStore(order);
        SaveManager.LoadPlayerData();
        order.Clear();

        SaveManager.ResetHatTrick();

        Assert.Equal(new[] { "playerdata", "starshistory" }, order);
    }

    [Fact]
    public void Reset_hat_trick_clears_the_streak_and_saves()
    {
        Prefs.SetString("playerdata", "{\"level\":20,\"hatTrick\":3}");
        SaveManager.LoadPlayerData();

        SaveManager.ResetHatTrick();

        Assert.Equal(0, SaveManager.playerData!.hatTrick);
        // The text in the store is checked as well as the memory, because the reset has to save by
        // itself.
        Assert.Equal(0, (int)Stored("playerdata")["hatTrick"]!);
        Assert.Equal(20, (int)Stored("playerdata")["level"]!);
    }

    /// <summary>
    /// Up to the number of assets, a level maps to the index one below it. Beyond that the first
    /// three are left out: with 100 assets the index is 3 + (level - 101) % 97, so 101 gives 3, 197
    /// gives 99 and 198 is back at 3. With 5 assets only indices 3 and 4 alternate, and with 4
    /// assets index 3 repeats. Level 0 is held at index 0.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 0)]
    [InlineData(100, 100, 99)]
    [InlineData(100, 101, 3)]
    [InlineData(100, 102, 4)]
    [InlineData(100, 197, 99)]
    [InlineData(100, 198, 3)] // the cycle over indices 3 to 99 is 97 levels long
    [InlineData(100, 199, 4)]
    [InlineData(4, 4, 3)]
    [InlineData(4, 5, 3)]
    [InlineData(4, 1000, 3)]
    [InlineData(5, 6, 3)]
    [InlineData(5, 7, 4)]
    [InlineData(5, 8, 3)]
    [InlineData(3, 4, 2)] // too few assets to cycle: the last one keeps playing
    [InlineData(1, 50, 0)]
    [InlineData(12, 0, 0)]
    public void Level_numbers_map_to_assets(int assets, int level, int index)
    {
        // Only the number of entries matters here; their text is never looked at by the assertion.
        StaticData.gameSettings = new GameSettings { levels = Enumerable.Repeat("{}", assets).ToArray() };
        Assert.Equal(index, SaveManager.GetSourceLevelID(level));
    }

    /// <summary>
    /// Notes the key of each write in the caller's list, then passes the call on, so loading works
    /// as with the plain store. Reads and deletions are passed on without a note.
    /// </summary>
    private sealed class RecordingStore(List<string> order) : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { order.Add(key); inner.SetInt(key, value); }
        public void SetString(string key, string value) { order.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
    }
}
