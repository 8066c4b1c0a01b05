/*
 * Writes preferences to a real file in a temporary directory, interrupts or damages that file, and
 * checks what a newly built store reads back. Reopening means a new FilePreferenceStore on the
 * same path, so the assertions see what reached the disk and not what a live object remembers. The
 * last two tests go one layer up and let SaveManager read and write its records through
 * Prefs.store. Both of those are static state, which is why the constructor and Dispose reset them
 * around each test.
 */
using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

/// <summary>The preference file under interrupted writes and damage, and the save records on top of it.</summary>
public sealed class SaveStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"gemfall-prefs-{Guid.NewGuid():N}");
    private string PathOf => Path.Combine(dir, "prefs.json");

    public SaveStoreTests()
    {
        Directory.CreateDirectory(dir);
        SaveManager.Reset();
        GameLog.Clear();
    }

    public void Dispose()
    {
        // The static store is swapped before the directory is deleted, so nothing that runs later
        // writes through a path that is gone.
        Prefs.store = new MemoryPreferenceStore();
        SaveManager.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private FilePreferenceStore Saved()
    {
        var store = new FilePreferenceStore(PathOf);
        store.SetString("playerdata", "{\"level\":12,\"coins\":321}");
        store.SetInt("nosound", 1);
        return store;
    }

    /// <summary>
    /// An empty leftover, one cut off inside a string, and one that parses completely. The last
    /// case matters most: even a readable temporary file must not win over prefs.json.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\":{\"nosound\":0},\"texts\":{\"playerdata\":\"{\\\"lev")]
    [InlineData("{\"ints\":{},\"texts\":{\"playerdata\":\"{}\"}}")]
    public void A_temporary_file_left_by_an_interrupted_write_never_replaces_the_save(string leftover)
    {
        Saved();
        File.WriteAllText(PathOf + ".tmp", leftover);

        var reopened = new FilePreferenceStore(PathOf);

        Assert.Equal("{\"level\":12,\"coins\":321}", reopened.GetString("playerdata"));
        Assert.Equal(1, reopened.GetInt("nosound"));
        Assert.Null(reopened.warning);
    }

    [Fact]
    public void The_next_write_after_an_interruption_replaces_the_leftover_and_keeps_every_value()
    {
        Saved();
        File.WriteAllText(PathOf + ".tmp", "{\"ints\":");
        var store = new FilePreferenceStore(PathOf);

        store.SetString("starshistory", "{\"stars\":[3]}");

        // A finished write leaves no temporary file, even when one was already lying at that path.
        Assert.False(File.Exists(PathOf + ".tmp"));
        var reopened = new FilePreferenceStore(PathOf);
        Assert.Equal("{\"stars\":[3]}", reopened.GetString("starshistory"));
        Assert.Equal("{\"level\":12,\"coins\":321}", reopened.GetString("playerdata"));
    }

    /// <summary>
    /// Text cut short, NUL characters, and two documents that are valid JSON but not an object.
    /// Parsing without an error is therefore not enough for a file to count as readable.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"nosound\":1},\"texts\":{\"playerdata\":\"{\\\"level\\\":1")]
    [InlineData("\0\0\0\0")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_store_file_that_cannot_be_read_is_moved_aside_with_a_warning(string damaged)
    {
        File.WriteAllText(PathOf, damaged);

        var store = new FilePreferenceStore(PathOf);

        var aside = Directory.GetFiles(dir, "prefs.json.unreadable-*");
        Assert.Single(aside);
        Assert.Matches(@"\.unreadable-\d{8}-\d{6}$", aside[0]);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.NotNull(store.warning);
        Assert.Contains(aside[0], store.warning);
        Assert.DoesNotContain('\n', store.warning);
        Assert.False(store.HasKey("playerdata"));
    }

    [Fact]
    public void A_second_damaged_file_gets_its_own_name()
    {
        File.WriteAllText(PathOf, "{bad");
        _ = new FilePreferenceStore(PathOf);
        File.WriteAllText(PathOf, "{worse");
        _ = new FilePreferenceStore(PathOf);

        // Both files are set aside within moments of each other, so the second name must not
        // overwrite the first. Sorting by content makes the comparison independent of directory
        // order.
        var aside = Directory.GetFiles(dir, "prefs.json.unreadable-*").Select(File.ReadAllText).OrderBy(t => t).ToList();
        Assert.Equal(new[] { "{bad", "{worse" }, aside);
    }

    [Fact]
    public void Player_records_survive_a_restart_through_the_file()
    {
        Prefs.store = new FilePreferenceStore(PathOf);
        SaveManager.LoadPlayerData();
        SaveManager.playerData!.level = 4;
        SaveManager.playerData.coins = 77;
        SaveManager.starsHistory.stars.AddRange(new[] { 3, 2, 1 });
        SaveManager.SavePlayerData();

        // Reset drops the records held in memory and the new store rereads the file; without both
        // steps the values could survive without ever being saved.
        SaveManager.Reset();
        Prefs.store = new FilePreferenceStore(PathOf);
        SaveManager.LoadPlayerData();

        Assert.Equal((4, 77), (SaveManager.playerData!.level, SaveManager.playerData.coins));
        Assert.Equal(new[] { 3, 2, 1 }, SaveManager.starsHistory.stars);
    }

    [Fact]
    public void A_corrupt_player_record_inside_a_good_file_is_kept_in_the_file()
    {
        var store = new FilePreferenceStore(PathOf);
        store.SetString("playerdata", "{\"level\":9,");
        Prefs.store = store;

        SaveManager.LoadPlayerData();

        var reopened = new FilePreferenceStore(PathOf);
        // The broken text is kept under a second key while the player starts again at level 1, so
        // later saves do not destroy it.
        Assert.Equal("{\"level\":9,", reopened.GetString("playerdata_unreadable"));
        Assert.Equal(1, SaveManager.playerData!.level);
    }
}
