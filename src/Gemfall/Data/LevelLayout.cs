/*
 * Turns the parallel lists of a Level into a 9 by 9 grid of LevelCell values and checks them on
 * the way. Decode creates a fresh layout and runs Walk, which first checks lists, lengths and
 * limits, then visits the cells, then places the portals and finally checks the objectives. The
 * order matters: the per-cell lists are indexed without further bounds checks once their lengths
 * are known to match, and portals are tested against cells already decoded. The first fault ends
 * the walk with an exception, so callers get a complete layout or none.
 */
namespace Gemfall.Data;

/// <summary>
/// Decodes a level's lists into one entry per board position. The walk visits the Free cells in
/// free-cell order with one counter each for powers, colors and directions; a Free cell already
/// covered by an apples block consumes nothing. Every fault that would make the board unbuildable
/// is reported as a <see cref="LevelFormatException"/>.
/// </summary>
public sealed class LevelLayout
{
    public const int X = 9, Y = 9;

    /// <summary>The moves counter has room for three digits.</summary>
    public const int MaxMoves = 999;

    /// <summary>Highest strength each layer has pictures for.</summary>
    public static int MaxStrength(ItemType t) => t switch
    {
        ItemType.Box => SpriteStages.Box,
        ItemType.Metal => SpriteStages.Metal,
        ItemType.Cookie => SpriteStages.Cookie,
        ItemType.ColoredBox => SpriteStages.ColoredBox,
        ItemType.CountdownBomb => SpriteStages.CountdownTurns,
        _ => 0,
    };

    /// <summary>
    /// Stored column by column, the same order as the level's 'cells' list: (2, 3) is at index 2 *
    /// 9 + 3 = 21.
    /// </summary>
    public readonly LevelCell[] cells = new LevelCell[X * Y];
    public readonly List<(int inX, int inY, int outX, int outY)> portals = new();
    /// <summary>
    /// The three "Used" counters are the walk's read positions in 'powers', 'colors' and
    /// 'directions'; after decoding they tell how many entries of each were consumed.
    /// </summary>
    public int freeCount, powersUsed, colorsUsed, directionsUsed;

    /// <summary>
    /// Returns a reference because LevelCell is a struct: a plain return would hand out a copy, and
    /// writes such as setting coveredByApples would be lost.
    /// </summary>
    public ref LevelCell this[int x, int y] => ref cells[x * Y + y];

    public static LevelLayout Decode(Level level)
    {
        var l = new LevelLayout();
        l.Walk(level);
        return l;
    }

    private void Walk(Level level)
    {
        // Must come first, since the checks below read Count and Length of these lists.
        CheckPresent(level);
        if (level.cells.Count != X * Y) throw Fault($"'cells' has {level.cells.Count} entries, a level needs {X * Y}");
        for (var i = 0; i < level.cells.Count; i++)
            CheckEnum(level.cells[i], "cells", i);

        // Needed before the CheckLength calls, which compare each per-cell list with it. Equal
        // lengths are what keep the index k in range during the walk.
        freeCount = level.cells.Count(c => c == CellType.Free);
        CheckLength(level.grounds.Count, "grounds");
        CheckLength(level.items.Count, "items");
        CheckLength(level.covers.Count, "covers");
        CheckLength(level.paths.Count, "paths");
        CheckLength(level.topSeparators.Count, "topSeparators");
        CheckLength(level.leftSeparators.Count, "leftSeparators");
        if (level.colorCount is < 1 or > 6) throw Fault($"'colorCount' is {level.colorCount}, it must be 1 to 6");
        if (level.moves is < 1 or > MaxMoves) throw Fault($"'moves' is {level.moves}, it must be 1 to {MaxMoves}");
        if (level.stars.Length != 3) throw Fault($"'stars' has {level.stars.Length} entries, it must have 3");
        if (level.stars[0] < 1) throw Fault($"'stars' starts at {level.stars[0]}, a score threshold is at least 1");
        // Equal neighbours are refused too: 1000, 2000, 2000 fails at the third threshold.
        for (var i = 1; i < 3; i++)
            if (level.stars[i] <= level.stars[i - 1])
                throw Fault($"'stars' is {level.stars[0]}, {level.stars[1]}, {level.stars[2]}: each threshold must be above the one before");

        // Free-cell order runs up each column in turn: (0, 0), (0, 1) and so on to (0, 8), then
        // (1, 0). Changing the loop order would hand the entries of existing level files to other
        // cells.
        var free = 0;
        for (var x = 0; x < X; x++)
        for (var y = 0; y < Y; y++)
        {
            ref var c = ref this[x, y];
            c.x = x;
            c.y = y;
            c.type = level.cells[x * Y + y];
            // Cells that are not Free keep just their position and type, and take no entry from
            // any per-cell list.
            if (c.type != CellType.Free) continue;
            // The index advances before the apples test, so a covered cell still owns a slot in
            // 'items', 'covers' and the other per-cell lists. Its slot is ignored, and it takes
            // nothing from 'powers', 'colors' or 'directions'.
            var k = free++;
            if (c.coveredByApples) continue;
            var where = $"cell ({x}, {y})";

            // Ground, item and cover draw on the same 'powers' list in this order. A cell with
            // stone 2, box 3 and ice 1 needs the entries 2, 3, 1, so moving one of these steps
            // would misassign strengths from there on.
            c.ground = CheckEnum(level.grounds[k], "grounds", k);
            if (c.ground == GroundType.Stone) c.groundPower = Strength(level, where, "stone", SpriteStages.Stone);

            c.item = CheckEnum(level.items[k], "items", k);
            if (c.item == ItemType.SuperMega || c.item == ItemType.UsedCombo) throw Fault($"{where}: item {(int)c.item} exists only during play, a level cannot place it");
            switch (c.item)
            {
                case ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb:
                    c.color = Colour(level, where);
                    break;
                case ItemType.CountdownBomb:
                    c.itemPower = Strength(level, where, "countdown bomb", SpriteStages.CountdownTurns);
                    c.color = Colour(level, where);
                    break;
                case ItemType.Box or ItemType.Metal or ItemType.Cookie:
                    c.itemPower = Strength(level, where, c.item.ToString().ToLowerInvariant(), MaxStrength(c.item));
                    break;
                case ItemType.ColoredBox:
                    c.itemPower = Strength(level, where, "coloured box", SpriteStages.ColoredBox);
                    c.color = Colour(level, where);
                    break;
                case ItemType.Apples:
                    // The block is two by two, with this cell as its lower-left corner, so an
                    // anchor in column 8 or row 8 does not fit.
                    if (x + 1 >= X || y + 1 >= Y) throw Fault($"{where}: the apples block overhangs the board");
                    // The three other cells all come later in the walk, so marking them here takes
                    // effect before they are visited.
                    foreach (var (ax, ay) in new[] { (x, y + 1), (x + 1, y), (x + 1, y + 1) })
                    {
                        if (level.cells[ax * Y + ay] != CellType.Free) throw Fault($"{where}: the apples block covers ({ax}, {ay}), which is not a Free cell");
                        // Reached when a later anchor is itself uncovered but its block is not
                        // clear: apples at (0, 1) cover (1, 1), and a second block at (1, 0) wants
                        // that cell as well.
                        if (this[ax, ay].coveredByApples) throw Fault($"{where}: the apples block overlaps another apples block at ({ax}, {ay})");
                        this[ax, ay].coveredByApples = true;
                    }
                    break;
            }

            c.cover = CheckEnum(level.covers[k], "covers", k);
            if (c.cover == CoverType.Chain) c.coverPower = Strength(level, where, "chain", SpriteStages.Chain);
            else if (c.cover == CoverType.Ice) c.coverPower = Strength(level, where, "ice", SpriteStages.Ice);

            c.path = CheckEnum(level.paths[k], "paths", k);
            // Portal markers in 'paths' are dropped because the 'portals' list alone defines
            // portals; a marked cell can therefore still pass the path test made for portal pairs
            // below.
            if (c.path is PathType.PortalIn or PathType.PortalOut) c.path = PathType.None;
            else if (c.path == PathType.Belt)
            {
                // Belts are the sole users of 'directions', so the nth belt met in the walk takes
                // the nth entry.
                if (directionsUsed >= level.directions.Count) throw Fault($"{where}: 'directions' has {level.directions.Count} entries, the belts need more");
                c.direction = CheckEnum(level.directions[directionsUsed], "directions", directionsUsed);
                directionsUsed++;
            }

            c.top = CheckEnum(level.topSeparators[k], "topSeparators", k);
            c.left = CheckEnum(level.leftSeparators[k], "leftSeparators", k);
            if (c.top != SeparatorType.None && y == Y - 1) throw Fault($"{where}: a top wall on the top row is on the outer edge");
            if (c.left != SeparatorType.None && x == 0) throw Fault($"{where}: a left wall in column 0 is on the outer edge");
        }

        // Each pair takes four numbers: in x, in y, out x, out y. This runs after the walk because
        // it needs the decoded type and path of cells anywhere on the board.
        if (level.portals.Count % 4 != 0) throw Fault($"'portals' has {level.portals.Count} entries, not a multiple of 4");
        for (var i = 0; i < level.portals.Count; i += 4)
        {
            var p = (level.portals[i], level.portals[i + 1], level.portals[i + 2], level.portals[i + 3]);
            foreach (var (px, py) in new[] { (p.Item1, p.Item2), (p.Item3, p.Item4) })
            {
                if (px is < 0 or >= X || py is < 0 or >= Y) throw Fault($"portal pair {i / 4 + 1}: ({px}, {py}) is off the board");
                if (this[px, py].type != CellType.Free) throw Fault($"portal pair {i / 4 + 1}: ({px}, {py}) is not a Free cell");
                if (this[px, py].path is PathType.Exit or PathType.Belt) throw Fault($"portal pair {i / 4 + 1}: ({px}, {py}) already has {(this[px, py].path == PathType.Exit ? "an exit" : "a belt")}");
                // A cell may belong to one pair at most, whether as entrance or exit. The current
                // pair is not in the list yet, so an entrance equal to its own exit needs the
                // separate test below.
                if (portals.Any(q => (q.inX, q.inY) == (px, py) || (q.outX, q.outY) == (px, py)))
                    throw Fault($"portal pair {i / 4 + 1}: ({px}, {py}) is already a portal of an earlier pair");
            }
            if ((p.Item1, p.Item2) == (p.Item3, p.Item4)) throw Fault($"portal pair {i / 4 + 1}: the in-portal and the out-portal are the same cell ({p.Item1}, {p.Item2})");
            portals.Add(p);
        }

        CheckTargets(level);
    }

    /// <summary>A JSON null for a list leaves the field null; report it instead of failing on it later.</summary>
    private static void CheckPresent(Level level)
    {
        var lists = new (object? list, string name)[]
        {
            (level.cells, "cells"), (level.grounds, "grounds"), (level.items, "items"), (level.covers, "covers"),
            (level.paths, "paths"), (level.portals, "portals"), (level.topSeparators, "topSeparators"),
            (level.leftSeparators, "leftSeparators"), (level.directions, "directions"), (level.powers, "powers"),
            (level.colors, "colors"), (level.stars, "stars"), (level.targetCovers, "targetCovers"),
            (level.targetGrounds, "targetGrounds"), (level.targetCombos, "targetCombos"),
            (level.targetClassics, "targetClassics"), (level.targetColorBox, "targetColorBox"),
            (level.targetItems, "targetItems"), (level.targetAmounts, "targetAmounts"),
        };
        foreach (var (list, name) in lists)
            if (list == null) throw Fault($"'{name}' is null, it must be a list (an empty one is [])");
    }

    /// <summary>
    /// Checks the six objective lists entry by entry, then the amounts they share.
    /// </summary>
    private static void CheckTargets(Level level)
    {
        for (var i = 0; i < level.targetCovers.Count; i++) CheckEnum(level.targetCovers[i], "targetCovers", i);
        for (var i = 0; i < level.targetGrounds.Count; i++) CheckEnum(level.targetGrounds[i], "targetGrounds", i);
        for (var i = 0; i < level.targetCombos.Count; i++) CheckEnum(level.targetCombos[i], "targetCombos", i);
        for (var i = 0; i < level.targetItems.Count; i++) CheckEnum(level.targetItems[i], "targetItems", i);
        // Targets name colour slots from 0, while a cell's colour value is the slot plus one, with
        // 0 left for a colour drawn later. Cells with colour value 3 thus belong to target slot 2.
        foreach (var (list, name) in new[] { (level.targetClassics, "targetClassics"), (level.targetColorBox, "targetColorBox") })
            for (var i = 0; i < list.Count; i++)
                if (list[i] is < 0 or > 5) throw Fault($"'{name}' entry {i} is {list[i]}, a colour slot is 0 to 5");
        // One amount belongs to each objective across all six lists together: two covers and one
        // item need exactly three amounts.
        var objectives = level.targetCovers.Count + level.targetGrounds.Count + level.targetCombos.Count
                         + level.targetClassics.Count + level.targetColorBox.Count + level.targetItems.Count;
        if (level.targetAmounts.Count != objectives)
            throw Fault($"'targetAmounts' has {level.targetAmounts.Count} entries for {objectives} objectives");
        for (var i = 0; i < level.targetAmounts.Count; i++)
            if (level.targetAmounts[i] < 1) throw Fault($"'targetAmounts' entry {i} is {level.targetAmounts[i]}, an amount is at least 1");
    }

    /// <summary>
    /// Takes the next entry of 'powers' and moves the shared counter on, so each call must match
    /// one strength that the level file supplies. Running out or leaving the range 1 to max is a
    /// fault; a max of int.MaxValue stands for no upper limit and shortens the message.
    /// </summary>
    private int Strength(Level level, string where, string what, int max)
    {
        if (powersUsed >= level.powers.Count) throw Fault($"{where}: 'powers' has {level.powers.Count} entries, the walk needs more (for the {what})");
        var p = level.powers[powersUsed++];
        if (p < 1 || p > max)
            throw Fault(max == int.MaxValue ? $"{where}: strength {p} of the {what} is below 1" : $"{where}: strength {p} of the {what} is outside 1 to {max}");
        return p;
    }

    /// <summary>
    /// Takes the next entry of 'colors' in the same way. A 0 is passed on unchanged, for the colour
    /// to be drawn when the board is built.
    /// </summary>
    private int Colour(Level level, string where)
    {
        if (colorsUsed >= level.colors.Count) throw Fault($"{where}: 'colors' has {level.colors.Count} entries, the walk needs more");
        var c = level.colors[colorsUsed++];
        if (c > 6) throw Fault($"{where}: colour value {c} is above 6");
        return c;
    }

    /// <summary>
    /// Relies on freeCount being set already. Longer lists are refused as well as shorter ones,
    /// since either means that entries and cells have gone out of step.
    /// </summary>
    private void CheckLength(int count, string list)
    {
        if (count != freeCount) throw Fault($"'{list}' has {count} entries, the level has {freeCount} Free cells");
    }

    /// <summary>
    /// An enum variable can hold an integer that has no named member, so values read from a file
    /// are tested here. The value is returned to let callers check and assign in one step.
    /// </summary>
    private static T CheckEnum<T>(T value, string list, int index) where T : struct, Enum
    {
        if (!Enum.IsDefined(value)) throw Fault($"'{list}' entry {index} is {Convert.ToInt32(value)}, which is no {Noun<T>()}");
        return value;
    }

    /// <summary>What an entry of a list names, in the words of the level file rather than the code's type names.</summary>
    private static string Noun<T>() => typeof(T).Name switch
    {
        nameof(CellType) => "cell type",
        nameof(ItemType) => "item type",
        nameof(CoverType) => "cover type",
        nameof(GroundType) => "ground type",
        nameof(PathType) => "path type",
        nameof(SeparatorType) => "wall type",
        nameof(Direction) => "direction (0 up, 1 down, 2 left, 3 right)",
        nameof(Match) => "combo",
        _ => "known value",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stands at the call and the
    /// compiler knows the path ends there. The message leaves out the level's name, which
    /// LevelFile.Check puts in front.
    /// </summary>
    private static LevelFormatException Fault(string message) => new(message);
}
