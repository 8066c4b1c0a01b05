using System.Text.Json.Nodes;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Tests.Data;

/// <summary>Raw level records for the walk and the checks: lists are written by hand, not by a builder that mirrors the walk.</summary>
internal static class LevelFixture
{
    /// <summary>A level whose only Free cells are the given ones (board order decides their free index); every per-cell list is filled with zeros.</summary>
    public static Level WithFree(params (int x, int y)[] free)
    {
        var level = new Level();
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            level.cells.Add(free.Contains((x, y)) ? CellType.Free : CellType.None);
        Fill(level, free.Length);
        return level;
    }

    /// <summary>All 81 cells Free and empty.</summary>
    public static Level Full()
    {
        var level = new Level();
        for (var i = 0; i < 81; i++) level.cells.Add(CellType.Free);
        Fill(level, 81);
        return level;
    }

    private static void Fill(Level level, int n)
    {
        for (var i = 0; i < n; i++)
        {
            level.grounds.Add(GroundType.None);
            level.items.Add(ItemType.None);
            level.covers.Add(CoverType.None);
            level.paths.Add(PathType.None);
            level.topSeparators.Add(SeparatorType.None);
            level.leftSeparators.Add(SeparatorType.None);
        }
    }

    /// <summary>Free index of (x, y) on a full board.</summary>
    public static int Index(int x, int y) => x * 9 + y;

    /// <summary>A valid full-board level of classic pieces as JSON, ready to be broken key by key.</summary>
    public static JsonObject ValidJson()
    {
        var level = Full();
        for (var i = 0; i < 81; i++)
        {
            level.items[i] = ItemType.Classic;
            level.colors.Add(0);
        }
        level.targetClassics.Add(0);
        level.targetAmounts.Add(10);
        return JsonNode.Parse(JsonRecord.ToJson(level))!.AsObject();
    }
}
