/*
 * Damages saves on two levels and checks that the old content survives and the player hears of it.
 * The lower level is FilePreferenceStore, which reads its file when constructed and writes on each
 * change; the upper one is SaveManager, which reads the player and stars records out of whatever
 * store Prefs holds. Creating a HeadlessHost puts a store in place, so the records are set after
 * it, or in the file before it, and LoadPlayerData comes last.
 */
using System.Diagnostics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

/// <summary>Saves of the wrong shape, records that cannot be read and saves that cannot be written: nothing lost, nothing unsaid.</summary>
public sealed class SaveDamageTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gemfall-save-").FullName;
    private string SavePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Key names are matched exactly, so 'Ints' is as foreign as 'version', and one value of the
    /// wrong type spoils the whole file. In each row the warning has to name what was wrong.
    /// </summary>
    [Theory]
    [InlineData("""{"Ints":{"nosound":1},"Texts":{"playerdata":"{\"level\":12}"}}""", "'Ints'")]
    [InlineData("""{"playerdata":"{\"level\":12}"}""", "'playerdata'")]
    [InlineData("""{"ints":{},"texts":{"playerdata":"{\"level\":12}"},"version":2}""", "'version'")]
    [InlineData("""{"ints":{"nosound":"yes"},"texts":{}}""", "'ints.nosound' must be a whole number")]
    [InlineData("""[{"ints":{}}]""", "not a JSON object")]
    [InlineData("42", "not a JSON object")]
    public void A_save_of_another_shape_is_kept_aside_before_a_fresh_save_replaces_it(string text, string reason)
    {
        File.WriteAllText(SavePath, text);

        var store = new FilePreferenceStore(SavePath);
        // This change writes the fresh save over the path, so the old text can only survive if it
        // was put aside before.
        store.SetInt("nosound", 0);

        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(reason, store.warning);
        Assert.Contains(aside, store.warning);
        Assert.DoesNotContain("Gemfall.", store.warning);
        // Read through a second store, so the value comes from the file. The default of -1 differs
        // from the 0 written, which tells a stored zero from a missing key.
        Assert.Equal(0, new FilePreferenceStore(SavePath).GetInt("nosound", -1));
    }

    [Fact]
    public void An_empty_object_is_an_empty_save()
    {
        File.WriteAllText(SavePath, "{}");
        var store = new FilePreferenceStore(SavePath);
        Assert.Null(store.warning);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_save_that_is_not_a_regular_file_is_refused_at_once_and_left_alone(string kind)
    {
        string path;
        if (kind == "device") path = "/dev/null";
        else
        {
            path = SavePath;
            // Where no FIFO can be made there is nothing to test, and the row passes.
            if (!MakeFifo(path)) return;
        }
        // A reader of a FIFO waits for a writer for ever: the refusal must come without reading.
        var open = Task.Run(() => new FilePreferenceStore(path));
        Assert.True(Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))).GetAwaiter().GetResult() == open, "opening the save blocked");
        // The task wraps what the constructor threw in an AggregateException, hence
        // InnerException. IsType accepts IOException itself and none of its subclasses; a
        // constructor that returned normally leaves null here and fails too.
        var e = Assert.IsType<IOException>(open.Exception?.InnerException);
        Assert.Contains(path, e.Message);
        Assert.Contains("not a regular file", e.Message);
        // The FIFO must be the only entry left: no copy put aside and no temporary file.
        if (kind == "fifo") Assert.Equal(new[] { SavePath }, Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// Returns false on Windows or when mkfifo reports failure. It waits for the process, so the
    /// FIFO exists by the time the caller uses the path.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_said_once_on_screen_and_in_the_log_until_a_write_works()
    {
        var host = new HeadlessHost(store: new FilePreferenceStore(SavePath));
        // This has to follow the opening of the store, so that only the later writes meet the
        // folder.
        Directory.CreateDirectory(SavePath); // a folder in the file's place: every rename over it fails
        var store = (FilePreferenceStore)Prefs.store;

        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "three");

        Assert.NotNull(store.writeError);
        // Three writes have failed by now, yet one warning and one banner are allowed: a repeat
        // for each change would flood both.
        Assert.Single(GameLog.Recent, m => GameLog.IsWarning(m) && m.Contains(SavePath));
        Assert.Single(NoticeBanner.Showing(), t => t.StartsWith("Your progress cannot be saved"));

        // Once the folder is gone the next change writes everything, the values kept in memory included.
        Directory.Delete(SavePath);
        store.SetInt("d", 4);
        Assert.Null(store.writeError);
        var reopened = new FilePreferenceStore(SavePath);
        // a, b and c were set while writing failed, so finding them in the file shows that a write
        // puts down the whole store and not just the latest change.
        Assert.Equal((1, 2, "three", 4), (reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetString("c"), reopened.GetInt("d")));
        Assert.False(File.Exists(SavePath + ".tmp"));
        host.Step();
    }

    [Fact]
    public void An_unreadable_player_record_is_kept_and_the_player_is_told_once()
    {
        var host = new HeadlessHost();
        Prefs.SetString(SaveManager.PlayerDataKey, "{\"level\":9,");
        // Eight stars fit level 9, and this record is sound. It is kept aside all the same,
        // because the player restarts at level 1 with no finished levels and the history would be
        // cut down to nothing.
        Prefs.SetString(SaveManager.StarsHistoryKey, "{\"stars\":[3,2,1,3,3,2,1,3]}");

        SaveManager.LoadPlayerData();

        Assert.Equal(1, SaveManager.playerData!.level);
        Assert.Equal("{\"level\":9,", Prefs.GetString(SaveManager.PlayerDataKey + SaveManager.UnreadableSuffix));
        Assert.Equal("{\"stars\":[3,2,1,3,3,2,1,3]}", Prefs.GetString(SaveManager.StarsHistoryKey + SaveManager.UnreadableSuffix));
        Assert.Contains(GameLog.Recent, m => GameLog.IsWarning(m) && m.Contains("playerdata_unreadable"));
        Assert.Single(NoticeBanner.Showing(), t => t.Contains("progress could not be read"));
        host.Step();
    }

    /// <summary>
    /// Both texts are valid JSON, but no key at the top level is a known one: the first differs in
    /// case, the second nests the record. Read leniently they would give an all-zero player.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":9,\"Coins\":500}")]
    [InlineData("{\"progress\":{\"level\":9}}")]
    public void A_player_record_with_none_of_its_keys_is_unreadable_not_a_new_player(string text)
    {
        _ = new HeadlessHost();
        Prefs.SetString(SaveManager.PlayerDataKey, text);

        SaveManager.LoadPlayerData();

        Assert.Equal(text, Prefs.GetString(SaveManager.PlayerDataKey + SaveManager.UnreadableSuffix));
        // 150 is what a new player gets, so the record was replaced as a whole; neither the 500
        // from the text nor a zero came through.
        Assert.Equal(150, SaveManager.playerData!.coins);
        Assert.Single(NoticeBanner.Showing());
    }

    [Fact]
    public void An_unreadable_stars_history_is_kept_once_however_often_the_game_starts()
    {
        var store = new FilePreferenceStore(SavePath);
        store.SetString(SaveManager.PlayerDataKey, "{\"level\":4,\"coins\":80}");
        // Valid JSON with one entry of the wrong type. The list is given up as a whole, not
        // repaired entry by entry.
        store.SetString(SaveManager.StarsHistoryKey, "{\"stars\":[3,\"two\",1]}");

        // Each round opens the file anew, as a restart would. The first one backs up the history
        // and writes three 3s for the three levels below level 4; the later ones find that sound
        // list and have nothing to back up, so no "_2" copy appears.
        for (var start = 0; start < 3; start++)
        {
            _ = new HeadlessHost(store: new FilePreferenceStore(SavePath));
            SaveManager.LoadPlayerData();
            Assert.Equal(4, SaveManager.playerData!.level);
            Assert.Equal(80, SaveManager.playerData.coins);
            Assert.Equal(3, SaveManager.starsHistory.stars.Count);
        }

        var reopened = new FilePreferenceStore(SavePath);
        Assert.Equal("{\"stars\":[3,\"two\",1]}", reopened.GetString(SaveManager.StarsHistoryKey + SaveManager.UnreadableSuffix));
        Assert.False(reopened.HasKey(SaveManager.StarsHistoryKey + SaveManager.UnreadableSuffix + "_2"));
        Assert.Equal("{\"stars\":[3,3,3]}", reopened.GetString(SaveManager.StarsHistoryKey));
    }
}
