using System.Text.Json;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Data;

/// <summary>Holds the player's records for the whole process and keeps them in the preference store.</summary>
public static class SaveManager
{
    public const string PlayerDataKey = "playerdata";
    public const string StarsHistoryKey = "starshistory";

    public static PlayerData? playerData;
    public static StarsHistory starsHistory = new();

    /// <summary>Loads both records once per process; later calls do nothing.</summary>
    public static void LoadPlayerData()
    {
        if (playerData != null) return;
        var data = new PlayerData();
        var stored = Prefs.HasKey(PlayerDataKey) ? Read<PlayerData>(PlayerDataKey) : null;
        if (stored != null)
        {
            data = stored;
            if (data.leTypes.Count != data.leDates.Count || data.leTypes.Count != data.leCollected.Count
                || data.leTypes.Count != data.leClaimed.Count || data.leTypes.Count != data.leShown.Count)
            {
                data.leTypes.Clear();
                data.leDates.Clear();
                data.leCollected.Clear();
                data.leClaimed.Clear();
                data.leShown.Clear();
            }
            if (data.tmpImpOfferEnds.Count != data.tmpImpOfferIds.Count)
            {
                data.tmpImpOfferEnds.Clear();
                data.tmpImpOfferIds.Clear();
            }
            playerData = data;
        }
        else
        {
            data.level = 1;
            data.coins = 150;
            data.bonus1 = data.bonus2 = data.bonus3 = 3;
            data.booster1 = data.booster2 = data.booster3 = 3;
            playerData = data;
            starsHistory = new StarsHistory();
            SavePlayerData();
        }

        starsHistory = (Prefs.HasKey(StarsHistoryKey) ? Read<StarsHistory>(StarsHistoryKey) : null) ?? new StarsHistory();
        var want = Math.Max(0, playerData.level - 1);
        var s = starsHistory.stars;
        if (s.Count > want) s.RemoveRange(want, s.Count - want);
        while (s.Count < want) s.Add(3);
    }

    /// <summary>
    /// Reads a stored record. A text that is not a valid record is kept under a backup key (never lost)
    /// and reported, and the game goes on as if nothing were stored.
    /// </summary>
    private static T? Read<T>(string key) where T : class, new()
    {
        var text = Prefs.GetString(key);
        try
        {
            return JsonRecord.FromJson<T>(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            var backup = key + "_unreadable";
            Prefs.SetString(backup, text);
            GameLog.Error($"Warning: the saved {key} could not be read ({e.Message.Split('\n')[0]}); it was kept as \"{backup}\" and a fresh one was started.");
            return null;
        }
    }

    public static void SavePlayerData()
    {
        if (playerData == null) return;
        Prefs.SetString(PlayerDataKey, JsonRecord.ToJson(playerData));
        Prefs.SetString(StarsHistoryKey, JsonRecord.ToJson(starsHistory));
    }

    public static void ResetHatTrick()
    {
        if (playerData == null) return;
        playerData.hatTrick = 0;
        SavePlayerData();
    }

    /// <summary>
    /// The index in <see cref="GameSettings.levels"/> of the asset that level number <paramref name="id"/> plays:
    /// the first assets in order, then the fourth to the last over and over. With four assets or fewer,
    /// levels past the end keep playing the last asset.
    /// </summary>
    public static int GetSourceLevelID(int id)
    {
        var n = StaticData.gameSettings?.levels.Length ?? 0;
        return SourceIndex(id, n);
    }

    public static int SourceIndex(int id, int n)
    {
        if (n <= 0) return 0;
        if (id - 1 < n) return Math.Max(0, id - 1);
        if (n <= 3) return n - 1;
        return 3 + Mod(id - 4, n - 3);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Loads level number n for play into <see cref="StaticData.loadedLevel"/>.</summary>
    public static Level LoadLevelForPlay(int n)
    {
        var settings = StaticData.gameSettings ?? throw new InvalidOperationException("The game settings are not loaded.");
        var index = GetSourceLevelID(n);
        var level = LevelFile.Parse(settings.levels[index], settings.levelNames.Length > index ? settings.levelNames[index] : $"level asset {index}");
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
        var settings = StaticData.gameSettings ?? throw new InvalidOperationException("The game settings are not loaded.");
        var level = LevelFile.Parse(settings.levels[0], settings.levelNames.Length > 0 ? settings.levelNames[0] : "level asset 0");
        level.id = 1;
        StaticData.loadedLevel = level;
        return level;
    }

    /// <summary>Forgets the records in memory (a fresh process for hosts and tests).</summary>
    public static void Reset()
    {
        playerData = null;
        starsHistory = new StarsHistory();
    }
}
