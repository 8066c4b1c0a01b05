using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Headless;

/// <summary>What must hold on a board that has settled after a turn; the simulator checks it after every turn.</summary>
public static class BoardInvariants
{
    /// <summary>The first broken invariant, or null when the board is sound.</summary>
    public static string? Check(GameManager gm)
    {
        if (gm.explodingCount != 0) return $"explodingCount is {gm.explodingCount} on a settled board";
        if (gm.fallingCount != 0) return $"fallingCount is {gm.fallingCount} on a settled board";
        if (CutReason() is { } cut) return $"the board could not settle and its turn was cut (TOO MANY PASSES: {cut})";
        var seen = new Dictionary<Item, Cell>();
        for (var x = 0; x < gm._X; x++)
        for (var y = 0; y < gm._Y; y++)
        {
            var cell = gm._Cells[x, y];
            var item = cell.item;
            if (item == null) continue;
            if (item.type == ItemType.Apples)
            {
                var o = item.applesOriginCell;
                if (o == null || x < o.x || x > o.x + 1 || y < o.y || y > o.y + 1) return $"apples block on ({x}, {y}) lies outside its 2 by 2 square";
                continue;
            }
            if (seen.TryGetValue(item, out var other)) return $"one piece is on ({other.x}, {other.y}) and ({x}, {y})";
            seen[item] = cell;
            if (item.state != ItemState.Still && item.state != ItemState.BecameCombo) return $"piece on ({x}, {y}) is {item.state} on a settled board";
            var d = item.rect.anchoredPosition - cell.pos;
            if (MathF.Abs(d.X) > 0.5f || MathF.Abs(d.Y) > 0.5f) return $"piece on ({x}, {y}) rests at {item.rect.anchoredPosition}, not on its cell {cell.pos}";
            if (item.rect.parent != gm.itemsLayer) return $"piece on ({x}, {y}) is not in the pieces layer";
            if (cell.type != CellType.Free) return $"a piece lies on the hole ({x}, {y})";
        }
        return null;
    }

    /// <summary>The reason logged after the first "TOO MANY PASSES", or null when no turn was cut.</summary>
    private static string? CutReason()
    {
        var found = false;
        foreach (var m in GameLog.Recent)
        {
            if (found) return m;
            found = m == "TOO MANY PASSES";
        }
        return found ? "no reason given" : null;
    }
}
