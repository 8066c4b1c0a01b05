using System.Globalization;
using Gemfall.Data;

namespace Gemfall.Meta;

/// <summary>
/// One reward of a daily gift or a tournament rank: a key ("bonus1" to "bonus3", "booster1" to
/// "booster3", anything else coins) and an amount. Reward texts are pairs joined by ":", such as
/// "coin:100:booster1:1"; a trailing key without an amount is ignored.
/// </summary>
public readonly record struct Reward(string key, int amount)
{
    /// <summary>
    /// The pairs of a reward text. An amount that cannot be read, or is not above 0, counts 1: a
    /// mistyped tuning value gives a small reward, never takes anything away.
    /// </summary>
    public static List<Reward> Parse(string? text)
    {
        var list = new List<Reward>();
        if (string.IsNullOrEmpty(text)) return list;
        var parts = text.Split(':');
        for (var k = 0; k + 1 < parts.Length; k += 2)
        {
            var ok = int.TryParse(parts[k + 1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount);
            list.Add(new Reward(parts[k].Trim(), ok && amount > 0 ? amount : 1));
        }
        return list;
    }

    /// <summary>Adds the amount to the player's stock it names; the caller saves. A stock never overflows.</summary>
    public void AddTo(PlayerData player)
    {
        switch (key)
        {
            case "bonus1": player.bonus1 = Add(player.bonus1); break;
            case "bonus2": player.bonus2 = Add(player.bonus2); break;
            case "bonus3": player.bonus3 = Add(player.bonus3); break;
            case "booster1": player.booster1 = Add(player.booster1); break;
            case "booster2": player.booster2 = Add(player.booster2); break;
            case "booster3": player.booster3 = Add(player.booster3); break;
            default: player.coins = Add(player.coins); break;
        }
    }

    private int Add(int stock) => (int)Math.Min(int.MaxValue, (long)stock + amount);

    /// <summary>True for the keys that add coins.</summary>
    public bool isCoins => key is not ("bonus1" or "bonus2" or "bonus3" or "booster1" or "booster2" or "booster3");

    /// <summary>
    /// The icon of the reward. The daily gift shows the magic bonus as <c>bonusSprites</c>[2]; the
    /// tournament's reward popup shows it as [3], the reward version of the picture.
    /// </summary>
    public string Icon(SpriteManager sm, bool tournament = false) => key switch
    {
        "bonus1" => sm.bonusSprites[0],
        "bonus2" => sm.bonusSprites[1],
        "bonus3" => sm.bonusSprites[tournament ? 3 : 2],
        "booster1" => sm.neutralRocketSprite,
        "booster2" => sm.neutralBombSprite,
        "booster3" => sm.megaSprite,
        _ => sm.coin,
    };

    /// <summary>"x" followed by the amount, as the reward's label reads.</summary>
    public string Label => "x" + amount.ToString(CultureInfo.InvariantCulture);
}
