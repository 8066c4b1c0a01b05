using System.Text.Json;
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

    /// <summary>Names of the level files, parallel to <see cref="levels"/>, for messages.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string[] levelNames = Array.Empty<string>();

    /// <summary>Whether the daily gift may be offered: exactly seven rewards, each holding ":".</summary>
    public bool DailyGiftValid => dailyGift.Length == 7 && dailyGift.All(d => d.Contains(':'));

    /// <summary>Reads the shipped tuning record and its level files; throws with a one-line message naming the faulty file.</summary>
    public static GameSettings Load(string contentRoot)
    {
        var file = Path.Combine(contentRoot, "settings.json");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{file}: cannot be read ({e.Message})");
        }
        GameSettings settings;
        try { settings = JsonRecord.FromJson<GameSettings>(text); }
        catch (JsonException e) { throw new LevelFormatException($"{file}: invalid JSON ({e.Message.Split('\n')[0]})"); }
        settings.levelNames = settings.levels;
        var texts = new string[settings.levels.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            var path = Path.Combine(contentRoot, "levels", settings.levels[i]);
            try { texts[i] = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LevelFormatException($"{path}: listed in settings.json but cannot be read ({e.Message})");
            }
        }
        settings.levelNames = settings.levels.Select(n => Path.Combine(contentRoot, "levels", n)).ToArray();
        settings.levels = texts;
        return settings;
    }
}
