namespace Gemfall.Data;

/// <summary>
/// One level, as stored in a level file. Field order is the key order of the JSON text. The per-cell
/// lists use free-cell order; powers, colors and directions are consumed by the walk in <see cref="LevelLayout"/>.
/// </summary>
public class Level
{
    public int id;
    public int internalId;
    public List<CellType> cells = new();
    public List<GroundType> grounds = new();
    public List<ItemType> items = new();
    public List<CoverType> covers = new();
    public List<PathType> paths = new();
    public List<int> portals = new();
    public List<SeparatorType> topSeparators = new();
    public List<SeparatorType> leftSeparators = new();
    public List<Direction> directions = new();
    public List<int> powers = new();
    public List<int> colors = new();
    public int moves = 20;
    public int[] stars = { 1000, 2000, 3000 };
    public int colorCount = 6;
    public List<CoverType> targetCovers = new();
    public List<GroundType> targetGrounds = new();
    public List<Match> targetCombos = new();
    public List<int> targetClassics = new();
    public List<int> targetColorBox = new();
    public List<ItemType> targetItems = new();
    public List<int> targetAmounts = new();
}
