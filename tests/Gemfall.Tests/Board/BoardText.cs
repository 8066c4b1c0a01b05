using Gemfall.Data;

namespace Gemfall.Tests.Board;

/// <summary>
/// Board contents written as text, one entry per "KIND X,Y [N] [M]", entries split by ';'. Used both to
/// place things on a fixture and to say what a cell must hold afterwards.
/// <list type="bullet">
/// <item>h, v, b: horizontal rocket, vertical rocket, bomb (N = colour value, 1 by default); m: mega.</item>
/// <item>box, metal, cookie, flower, licorice, chocolate, chest, lantern, manuscript, key, watch: blockers and items (N = power).</item>
/// <item>colouredbox X,Y POWER COLOUR; countdown X,Y TURNS COLOUR.</item>
/// <item>jelly, chain, ice, water (N = power); stone (N = power), grass.</item>
/// <item>wall-left, wall-up (the wall on that side of the cell); exit.</item>
/// <item>goal NAME AMOUNT: an objective; NAME is an item, cover or ground kind above, or cross, rocketbomb,
/// bombpair, megapair for the special pairs.</item>
/// </list>
/// As an expectation, N is what is left: the power, the turns of a countdown, 1 for "there" and 0 for
/// "gone"; "goal NAME LEFT", "score POINTS", "moves LEFT" and "state NAME" check the turn.
/// </summary>
internal static class BoardText
{
    public readonly record struct Entry(string kind, string name, int x, int y, int? n, int? m, string text);

    public static readonly IReadOnlyDictionary<string, ItemType> Items = new Dictionary<string, ItemType>
    {
        ["h"] = ItemType.Horizontal, ["v"] = ItemType.Vertical, ["b"] = ItemType.Bomb, ["m"] = ItemType.Mega,
        ["countdown"] = ItemType.CountdownBomb, ["box"] = ItemType.Box, ["colouredbox"] = ItemType.ColoredBox,
        ["metal"] = ItemType.Metal, ["cookie"] = ItemType.Cookie, ["flower"] = ItemType.Flower, ["licorice"] = ItemType.Licorice,
        ["chocolate"] = ItemType.Chocolate, ["chest"] = ItemType.Chest, ["lantern"] = ItemType.Lantern, ["key"] = ItemType.Key,
        ["watch"] = ItemType.Watch, ["manuscript"] = ItemType.Manuscrit,
    };

    public static readonly IReadOnlyDictionary<string, CoverType> Covers = new Dictionary<string, CoverType>
    {
        ["jelly"] = CoverType.Jelly, ["chain"] = CoverType.Chain, ["ice"] = CoverType.Ice, ["water"] = CoverType.Water,
    };

    public static readonly IReadOnlyDictionary<string, GroundType> Grounds = new Dictionary<string, GroundType>
    {
        ["stone"] = GroundType.Stone, ["grass"] = GroundType.Grass,
    };

    public static readonly IReadOnlyDictionary<string, Match> Combos = new Dictionary<string, Match>
    {
        ["cross"] = Match.Cross, ["rocketbomb"] = Match.MegaCross, ["bombpair"] = Match.Bomb, ["megapair"] = Match.Mega,
    };

    private static readonly HashSet<string> TurnKinds = new() { "goal", "score", "moves", "state" };

    public static IEnumerable<Entry> Parse(string text)
    {
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var t = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var kind = t[0].ToLowerInvariant();
            if (TurnKinds.Contains(kind))
            {
                // "goal NAME N", "state NAME", "score N", "moves N"
                var name = kind is "goal" or "state" ? t[1] : "";
                var last = t[^1];
                yield return new Entry(kind, name, 0, 0, int.TryParse(last, out var v) ? v : null, null, raw);
                continue;
            }
            if (!Items.ContainsKey(kind) && !Covers.ContainsKey(kind) && !Grounds.ContainsKey(kind) && kind is not ("wall-left" or "wall-up" or "exit"))
                throw new FormatException($"unknown kind in \"{raw}\"");
            var xy = t[1].Split(',');
            yield return new Entry(kind, "", int.Parse(xy[0]), int.Parse(xy[1]),
                t.Length > 2 ? int.Parse(t[2]) : null, t.Length > 3 ? int.Parse(t[3]) : null, raw);
        }
    }

    /// <summary>Adds an objective, keeping the amounts in the level file's order: covers, grounds, combinations, ..., items.</summary>
    public static void AddGoal(Level l, string name, int amount)
    {
        if (Covers.TryGetValue(name, out var cover))
        {
            l.targetAmounts.Insert(l.targetCovers.Count, amount);
            l.targetCovers.Add(cover);
        }
        else if (Grounds.TryGetValue(name, out var ground))
        {
            l.targetAmounts.Insert(l.targetCovers.Count + l.targetGrounds.Count, amount);
            l.targetGrounds.Add(ground);
        }
        else if (Combos.TryGetValue(name, out var combo))
        {
            l.targetAmounts.Insert(l.targetCovers.Count + l.targetGrounds.Count + l.targetCombos.Count, amount);
            l.targetCombos.Add(combo);
        }
        else
        {
            l.targetItems.Add(Items[name]);
            l.targetAmounts.Add(amount);
        }
    }
}
