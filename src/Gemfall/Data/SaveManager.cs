using System.Text.Json;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Data;

/// <summary>Holds the player's records for the whole process and keeps them in the preference store.</summary>
public static class SaveManager
{
    public const string PlayerDataKey = "playerdata";
    public const string StarsHistoryKey = "starshistory";
    /// <summary>A stored text that cannot be read is kept under its key plus this suffix, never dropped.</summary>
    public const string UnreadableSuffix = "_unreadable";
    /// <summary>
    /// No player gets near this level; a save past it is damaged, and fitting the stars history to it
    /// would exhaust memory.
    /// </summary>
    public const int MaxLevel = 100_000;

    internal sealed class State
    {
        public PlayerData? playerData;
        public StarsHistory starsHistory = new();
    }

    private static State S => GameContext.Current.save;

    public static PlayerData? playerData { get => S.playerData; set => S.playerData = value; }
    public static StarsHistory starsHistory { get => S.starsHistory; set => S.starsHistory = value; }

    /// <summary>Loads both records once per process; later calls do nothing.</summary>
    public static void LoadPlayerData()
    {
        if (playerData != null) return;

        var data = Read<PlayerData>(PlayerDataKey, "player progress", ProgressLost, out var unreadable);
        if (data != null && data.level > MaxLevel)
        {
            KeepAside(PlayerDataKey, Prefs.GetString(PlayerDataKey), $"the saved player progress names level {data.level}, beyond the last level {MaxLevel}", ProgressLost);
            data = null;
            unreadable = true;
        }
        if (data != null)
        {
            RepairLists(data);
            // A record without a level would point at level 0, which no asset plays.
            if (data.level < 1) data.level = 1;
            playerData = data;
        }
        else
        {
            // The stars kept beside an unreadable record belong to it: keep them before the new save replaces them.
            if (unreadable && Prefs.HasKey(StarsHistoryKey))
                KeepAside(StarsHistoryKey, Prefs.GetString(StarsHistoryKey), "the player progress beside it could not be read");
            playerData = new PlayerData
            {
                level = 1,
                coins = 150,
                bonus1 = 3, bonus2 = 3, bonus3 = 3,
                booster1 = 3, booster2 = 3, booster3 = 3,
            };
            starsHistory = new StarsHistory();
            SavePlayerData();
        }

        starsHistory = Read<StarsHistory>(StarsHistoryKey, "stars history", StarsLost, out var starsUnreadable) ?? new StarsHistory();
        starsHistory.stars ??= new List<int>();
        FitStars(starsHistory.stars, playerData.level);
        // Written back at once: the unreadable text, kept aside, is not met (and kept again) at the next start.
        if (starsUnreadable) Prefs.SetString(StarsHistoryKey, JsonRecord.ToJson(starsHistory));
    }

    private const string ProgressLost = "Your saved progress could not be read. It was kept aside, and the game starts again from level 1.";
    private const string StarsLost = "Your saved stars could not be read. They were kept aside, and every level you have done shows 3 stars.";

    private static void RepairLists(PlayerData d)
    {
        // A JSON null leaves a list null; it counts as empty.
        d.purchases ??= new();
        d.tmpImpOfferEnds ??= new();
        d.tmpImpOfferIds ??= new();
        d.leTypes ??= new();
        d.leDates ??= new();
        d.leCollected ??= new();
        d.leClaimed ??= new();
        d.leShown ??= new();

        var n = d.leTypes.Count;
        if (d.leDates.Count != n || d.leCollected.Count != n || d.leClaimed.Count != n || d.leShown.Count != n)
        {
            d.leTypes.Clear();
            d.leDates.Clear();
            d.leCollected.Clear();
            d.leClaimed.Clear();
            d.leShown.Clear();
        }
        if (d.tmpImpOfferEnds.Count != d.tmpImpOfferIds.Count)
        {
            d.tmpImpOfferEnds.Clear();
            d.tmpImpOfferIds.Clear();
        }
    }

    /// <summary>One entry per done level: cut from the end, or fill with 3 stars; a damaged entry is brought into 0 to 3.</summary>
    private static void FitStars(List<int> stars, int level)
    {
        var want = Math.Max(0, level - 1);
        if (stars.Count > want) stars.RemoveRange(want, stars.Count - want);
        for (var i = 0; i < stars.Count; i++) stars[i] = Math.Clamp(stars[i], 0, 3);
        while (stars.Count < want) stars.Add(3);
    }

    /// <summary>
    /// The stored record under <paramref name="key"/>, or null when nothing usable is stored. A text
    /// that is not a valid record is kept aside under a backup key and reported; the caller starts afresh.
    /// </summary>
    private static T? Read<T>(string key, string what, string screenText, out bool unreadable) where T : class
    {
        unreadable = false;
        if (!Prefs.HasKey(key)) return null;
        var text = Prefs.GetString(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        string reason;
        try
        {
            var record = JsonSerializer.Deserialize<T>(text, JsonRecord.Options);
            if (ForeignKeys<T>(text) is not { } foreign) return record;
            reason = $"it holds none of the record's keys (it has {foreign})";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            reason = e is JsonException je ? JsonFault.Describe(typeof(T), je) : e.Message.Split('\n')[0];
        }
        unreadable = true;
        KeepAside(key, text, $"the saved {what} could not be read: {reason}", screenText);
        return null;
    }

    /// <summary>
    /// The keys of a stored object none of whose keys the record has ("Level" for "level"): read as a
    /// record of defaults it would be saved over, so it counts as unreadable. Null when the text is fine.
    /// </summary>
    private static string? ForeignKeys<T>(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        if (names.Count == 0) return null;
        var fields = typeof(T).GetFields().Select(f => f.Name).ToHashSet();
        if (names.Any(fields.Contains)) return null;
        return string.Join(", ", names.Take(3).Select(n => $"'{n}'")) + (names.Count > 3 ? ", ..." : "");
    }

    /// <summary>
    /// Keeps an unreadable text under a backup key: the first free one, or the one already holding the
    /// same text, so a text met again at every start is kept once. The player hears of it once.
    /// </summary>
    private static void KeepAside(string key, string text, string why, string? screenText = null)
    {
        var backup = key + UnreadableSuffix;
        for (var n = 2; Prefs.HasKey(backup) && Prefs.GetString(backup) != text; n++) backup = $"{key}{UnreadableSuffix}_{n}";
        if (!Prefs.HasKey(backup)) Prefs.SetString(backup, text);
        var message = $"Warning: {why}. The stored text was kept as \"{backup}\" and \"{key}\" starts afresh.";
        if (screenText != null) GameLog.Notice(message, screenText);
        else GameLog.Warning(message);
    }

    /// <summary>Writes "playerdata" and then "starshistory" with the records in memory.</summary>
    public static void SavePlayerData()
    {
        if (playerData == null) return;
        Prefs.SetString(PlayerDataKey, JsonRecord.ToJson(playerData));
        Prefs.SetString(StarsHistoryKey, JsonRecord.ToJson(starsHistory));
    }

    /// <summary>
    /// Records a won level and saves: the first win of the current level opens the next one and
    /// appends its stars; a later win of a done level keeps the better of the old and the new stars.
    /// The win popup saves once itself, after the rest of its bookkeeping.
    /// </summary>
    public static void RecordWin(int levelId, int stars, bool save = true)
    {
        if (playerData == null) return;
        stars = Math.Clamp(stars, 0, 3);
        var history = starsHistory.stars ??= new List<int>();
        FitStars(history, playerData.level);
        // Past the last level a save counts as damaged on the next start; the last level stays current.
        if (levelId == playerData.level && playerData.level < MaxLevel)
        {
            playerData.level++;
            history.Add(stars);
        }
        else if (levelId >= 1 && levelId < playerData.level && history[levelId - 1] < stars)
        {
            history[levelId - 1] = stars;
        }
        if (save) SavePlayerData();
    }

    public static void ResetHatTrick()
    {
        if (playerData == null) return;
        playerData.hatTrick = 0;
        SavePlayerData();
    }

    /// <summary>The index in <see cref="GameSettings.levels"/> of the asset that level number <paramref name="id"/> plays.</summary>
    public static int GetSourceLevelID(int id) => SourceIndex(id, StaticData.gameSettings?.levels.Length ?? 0);

    /// <summary>
    /// The first assets play once in order; past the last one, levels cycle through the fourth to the
    /// last. The cycle needs four assets: with three or fewer, every level past the end plays the
    /// last asset, which keeps the answer a valid index.
    /// </summary>
    public static int SourceIndex(int id, int n)
    {
        if (n <= 0) return 0;
        if (id - 1 < n) return Math.Max(0, id - 1);
        if (n <= 3) return n - 1;
        return 3 + Mod(id - 4, n - 3);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>
    /// Loads level number <paramref name="n"/> for play into <see cref="StaticData.loadedLevel"/>: the
    /// asset it maps to, its own id kept as internalId, and the remote moves when there are any.
    /// </summary>
    public static Level LoadLevelForPlay(int n)
    {
        var settings = Settings();
        var index = GetSourceLevelID(n);
        var level = LevelFile.Parse(settings.levels[index], AssetName(settings, index));
        level.internalId = level.id;
        level.id = n;
        var remote = QuillmarManager.GetRemoteConfigMoves(n);
        if (remote > 0) level.moves = remote;
        StaticData.loadedLevel = level;
        return level;
    }

    /// <summary>The first level as the menu loads it: asset 0 with id 1, no remote moves.</summary>
    public static Level LoadFirstLevel()
    {
        var settings = Settings();
        var level = LevelFile.Parse(settings.levels[0], AssetName(settings, 0));
        level.id = 1;
        StaticData.loadedLevel = level;
        return level;
    }

    private static GameSettings Settings()
    {
        var settings = StaticData.gameSettings ?? throw new InvalidOperationException("The game settings are not loaded.");
        if (settings.levels.Length == 0) throw new InvalidOperationException("The game settings list no levels.");
        return settings;
    }

    private static string AssetName(GameSettings s, int index) => index < s.levelNames.Length ? s.levelNames[index] : $"level asset {index}";

    /// <summary>Forgets the records in memory (a fresh process for hosts and tests).</summary>
    public static void Reset() => GameContext.Current.save = new State();
}
