using Gemfall.Data;

namespace Gemfall.Tests.Board;

/// <summary>
/// Builds small fixture levels by cell: every cell starts Free and empty; <see cref="Build"/> writes
/// the lists in free-cell order with strengths, colours and directions in walk order.
/// </summary>
public sealed class LevelBuilder
{
    private readonly LevelCell[,] cells = new LevelCell[9, 9];
    private readonly List<int> portals = new();
    public int moves = 20, colorCount = 6, id = 50;
    public int[] stars = { 1000, 2000, 3000 };
    /// <summary>
    /// A level without objectives is won at its first check; fixtures get one far-off objective (99
    /// watches) so that they stay in play. Set false for a level without objectives.
    /// </summary>
    public bool farObjective = true;

    public LevelBuilder()
    {
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
            cells[x, y] = new LevelCell { x = x, y = y, type = CellType.Free };
    }

    /// <summary>
    /// Lays out pieces from rows written top row first (9 characters each, rows may be fewer: they end
    /// at the bottom row). '1'..'6' = classic of that colour value, '0' = classic with a drawn colour,
    /// '.' = empty, '#' = hole, 'X' = blocking hole, 'S' = spawner hole, 'B' = box (strength 1).
    /// </summary>
    public LevelBuilder Rows(params string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            var y = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length && x < 9; x++)
            {
                var ch = rows[r][x];
                switch (ch)
                {
                    case >= '0' and <= '6': Piece(x, y, ItemType.Classic, ch - '0'); break;
                    case '#': Hole(x, y); break;
                    case 'X': Hole(x, y, CellType.NoneBlock); break;
                    case 'S': Hole(x, y, CellType.NoneSpawn); break;
                    case 'B': Item(x, y, ItemType.Box, 1); break;
                }
            }
        }
        return this;
    }

    public LevelBuilder Hole(int x, int y, CellType type = CellType.None) { cells[x, y].type = type; return this; }

    public LevelBuilder Piece(int x, int y, ItemType type, int colorValue = 0)
    {
        cells[x, y].item = type;
        cells[x, y].color = colorValue;
        return this;
    }

    public LevelBuilder Item(int x, int y, ItemType type, int power = 0, int colorValue = 0)
    {
        cells[x, y].item = type;
        cells[x, y].itemPower = power;
        cells[x, y].color = colorValue;
        return this;
    }

    public LevelBuilder Cover(int x, int y, CoverType type, int power = 0) { cells[x, y].cover = type; cells[x, y].coverPower = power; return this; }
    public LevelBuilder Ground(int x, int y, GroundType type, int power = 0) { cells[x, y].ground = type; cells[x, y].groundPower = power; return this; }
    public LevelBuilder Exit(int x, int y) { cells[x, y].path = PathType.Exit; return this; }
    public LevelBuilder Belt(int x, int y, Direction d) { cells[x, y].path = PathType.Belt; cells[x, y].direction = d; return this; }

    public LevelBuilder Wall(int x, int y, Direction side, SeparatorType type = SeparatorType.Wall)
    {
        if (side == Direction.Up) cells[x, y].top = type;
        else cells[x, y].left = type;
        return this;
    }

    /// <summary>
    /// Places what <see cref="Rows"/> cannot draw, written as <see cref="BoardText"/> entries: specials,
    /// blockers, covers, grounds, walls, exits and objectives ("goal NAME AMOUNT").
    /// </summary>
    public LevelBuilder Place(string text)
    {
        foreach (var e in BoardText.Parse(text))
        {
            if (e.kind == "goal")
            {
                goals.Add((e.name, e.n ?? 1));
                continue;
            }
            var (x, y) = (e.x, e.y);
            if (BoardText.Covers.TryGetValue(e.kind, out var cover)) Cover(x, y, cover, e.n ?? 1);
            else if (BoardText.Grounds.TryGetValue(e.kind, out var ground)) Ground(x, y, ground, e.n ?? 1);
            else if (e.kind == "wall-left") Wall(x, y, Direction.Left);
            else if (e.kind == "wall-up") Wall(x, y, Direction.Up);
            else if (e.kind == "exit") Exit(x, y);
            else
            {
                var type = BoardText.Items[e.kind];
                switch (type)
                {
                    case ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb: Piece(x, y, type, e.n ?? 1); break;
                    case ItemType.CountdownBomb or ItemType.ColoredBox: Item(x, y, type, e.n ?? 1, e.m ?? 1); break;
                    default: Item(x, y, type, e.n ?? 1); break;
                }
            }
        }
        return this;
    }

    private readonly List<(string name, int amount)> goals = new();

    public LevelBuilder Portal(int inX, int inY, int outX, int outY)
    {
        portals.AddRange(new[] { inX, inY, outX, outY });
        return this;
    }

    public Level Build()
    {
        var l = new Level { id = id, moves = moves, colorCount = colorCount, stars = stars, portals = new(portals) };
        if (farObjective)
        {
            l.targetItems.Add(ItemType.Watch);
            l.targetAmounts.Add(99);
        }
        foreach (var (name, amount) in goals) BoardText.AddGoal(l, name, amount);
        for (var x = 0; x < 9; x++)
        for (var y = 0; y < 9; y++)
        {
            var c = cells[x, y];
            l.cells.Add(c.type);
            if (c.type != CellType.Free) continue;
            l.grounds.Add(c.ground);
            l.items.Add(c.item);
            l.covers.Add(c.cover);
            l.paths.Add(c.path);
            l.topSeparators.Add(c.top);
            l.leftSeparators.Add(c.left);
            if (c.ground == GroundType.Stone) l.powers.Add(c.groundPower);
            switch (c.item)
            {
                case ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb: l.colors.Add(c.color); break;
                case ItemType.CountdownBomb: l.powers.Add(c.itemPower); l.colors.Add(c.color); break;
                case ItemType.Box or ItemType.Metal or ItemType.Cookie: l.powers.Add(c.itemPower); break;
                case ItemType.ColoredBox: l.powers.Add(c.itemPower); l.colors.Add(c.color); break;
            }
            if (c.cover is CoverType.Chain or CoverType.Ice) l.powers.Add(c.coverPower);
            if (c.path == PathType.Belt) l.directions.Add(c.direction);
        }
        // Cells under an apples block (other than its own) keep empty entries; the walk ignores them.
        return l;
    }
}
