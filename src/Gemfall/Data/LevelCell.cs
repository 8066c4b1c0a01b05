namespace Gemfall.Data;

/// <summary>What the level file says about one board position, after the walk has handed out strengths, colours and directions.</summary>
public struct LevelCell
{
    public int x, y;
    public CellType type;
    /// <summary>Free cell whose entries the walk ignored because an earlier apples block covers it.</summary>
    public bool coveredByApples;
    public GroundType ground;
    public int groundPower;
    public ItemType item;
    /// <summary>Strength or turn count of the item, where its type takes one.</summary>
    public int itemPower;
    /// <summary>The level's colour value (0 = drawn at construction, 1..6 = slot value − 1).</summary>
    public int color;
    public CoverType cover;
    public int coverPower;
    public PathType path;
    public Direction direction;
    public SeparatorType top, left;
}
