using System.Text.Json;
using System.Text.Json.Serialization;
using Gemfall.Runtime;

namespace Gemfall.Data;

/// <summary>
/// The tuning record: the level files and every number the economy, unlocks and tutorials depend on.
/// The shipped asset is content/settings.json, whose "levels" names files in content/levels.
/// </summary>
public class GameSettings
{
    /// <summary>The level texts in asset order.</summary>
    public string[] levels = Array.Empty<string>();
    public int chestEveryXlevel = 10;
    public int coinsInLevelChest = 50;
    public int addMovesWithAd = 3;
    public int addMovesWithCoins = 5;
    public int priceCoinsAddMoves = 30;
    public int priceCoinForBonus1 = 100;
    public int priceCoinForBonus2 = 100;
    public int priceCoinForBonus3 = 100;
    public int priceCoinForBooster1 = 100;
    public int priceCoinForBooster2 = 100;
    public int priceCoinForBooster3 = 100;
    public int amountBonusForCoins = 3;
    public int amountBoosterForCoins = 3;
    public int rateAfterLevel = 20;
    public int rateAfterMinutes = 15;
    public int minLevelBooster = 7;
    public int minLevelBonus = 2;
    public int tutoMatch3AtLvl = 1;
    public int tutoRocketAtLvl = 2;
    public int tutoBombAtLvl = 3;
    public int tutoMegaAtLvl = 4;
    public int tutoRocketBombAtLvl = 5;
    public int tutoWatchAtLvl = 6;
    public int tutoKeyAtLvl = 0;
    public int tutoBoxAtLvl = 0;
    public int tutoColoredBoxAtLvl = 0;
    public int tutoChestAtLvl = 0;
    public int tutoChocolateAtLvl = 0;
    public int tutoManuscritAtLvl = 0;
    public int tutoLanternAtLvl = 0;
    public int tutoMetalAtLvl = 0;
    public int tutoApplesAtLvl = 0;
    public int tutoFlowerAtLvl = 0;
    public int tutoCountdownBombAtLvl = 0;
    public int tutoLicoriceAtLvl = 0;
    public int tutoCookieAtLvl = 0;
    public int tutoChainAtLvl = 0;
    public int tutoIceAtLvl = 0;
    public int tutoJellyAtLvl = 0;
    public int tutoWaterAtLvl = 0;
    public int tutoGrassAtLvl = 0;
    public int tutoStoneAtLvl = 0;
    public int tutoPortalInAtLvl = 0;
    public int tutoWallAtLvl = 0;
    public int tutoIndestructibleAtLvl = 0;
    public int dailyGiftMinLevel = 15;
    public string[] dailyGift = Array.Empty<string>();
    public int hatTrickMinLevel = 15;
    public int coinsWithRewarded = 20;
    public int tournamentMinLevel = 5;
    public string[] tournamentRewards = Array.Empty<string>();
    public int tournamentMinutes = 2880;
    /// <summary>The studio's web address: its privacy and terms pages live under it.</summary>
    public string studioWebAddress = DefaultStudioWebAddress;
    /// <summary>Whether the desktop keeps the analytics service's events in its events file.</summary>
    public bool recordAnalyticsEvents = true;
    /// <summary>Whether the desktop keeps the web analytics client's screen views and events in its events file.</summary>
    public bool recordWebAnalyticsEvents = true;

    public const string DefaultStudioWebAddress = "https://www.norvenda.example/";

    /// <summary>Paths of the level files, parallel to <see cref="levels"/>, for messages.</summary>
    [JsonIgnore]
    public string[] levelNames = Array.Empty<string>();

    /// <summary>Whether the daily gift may be offered: exactly seven rewards, each holding ":".</summary>
    public bool DailyGiftValid => dailyGift is { Length: 7 } && dailyGift.All(d => d != null && d.Contains(':'));

    public const string FileName = "settings.json";

    /// <summary>
    /// Reads content/settings.json, whose "levels" names files in the levels folder, and puts the text
    /// of each named file into <see cref="levels"/>. Throws <see cref="GameSettingsException"/> with a
    /// one-line message naming the file when the settings or a listed level is missing or not JSON.
    /// </summary>
    public static GameSettings Load(string contentRoot)
    {
        var file = Path.Combine(contentRoot, FileName);
        var settings = Parse(ReadText(file, "cannot be read"), file);
        var names = settings.levels;
        var texts = new string[names.Length];
        var paths = new string[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            paths[i] = Path.Combine(contentRoot, "levels", names[i]);
            texts[i] = ReadText(paths[i], $"listed in {FileName} but cannot be read");
            try { using var _ = JsonDocument.Parse(texts[i]); }
            catch (JsonException e) { throw new GameSettingsException($"{paths[i]}: {JsonFault.Describe<Level>(e)}"); }
        }
        settings.levels = texts;
        settings.levelNames = paths;
        return settings;
    }

    /// <summary>Reads the settings text as stored (level file names in <see cref="levels"/>); <paramref name="name"/> names it in messages.</summary>
    public static GameSettings Parse(string text, string name)
    {
        GameSettings settings;
        try { settings = JsonRecord.FromJson<GameSettings>(text); }
        catch (JsonException e) { throw new GameSettingsException($"{name}: {JsonFault.Describe<GameSettings>(e)}"); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new GameSettingsException($"{name}: invalid JSON ({e.Message.Split('\n')[0].TrimEnd('.')})");
        }
        if (settings.levels == null || settings.levels.Length == 0) throw new GameSettingsException($"{name}: 'levels' lists no level files");
        for (var i = 0; i < settings.levels.Length; i++)
            if (string.IsNullOrWhiteSpace(settings.levels[i]) || Path.IsPathRooted(settings.levels[i])
                || settings.levels[i].Split('/', '\\').Contains(".."))
                throw new GameSettingsException($"{name}: 'levels' entry {i} must name a file in the levels folder");
        // Readers test these arrays without a null check.
        settings.dailyGift ??= Array.Empty<string>();
        settings.tournamentRewards ??= Array.Empty<string>();
        return settings;
    }

    /// <summary>The whole file, or a <see cref="GameSettingsException"/> naming it and the problem.</summary>
    internal static string ReadText(string path, string problem)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new GameSettingsException($"{path}: {problem} ({e.Message.Split('\n')[0].TrimEnd('.')})");
        }
    }
}
