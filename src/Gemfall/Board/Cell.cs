using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>One grid position, playable or not, with whatever lies on it.</summary>
public sealed class Cell
{
    public Node rect = null!;
    public ImageNode img = null!;
    public int x, y;
    /// <summary>Lower-left corner in board units.</summary>
    public Vector2 pos;
    public CellType type;
    public Item? item;
    public Separator? topSeparator, leftSeparator, bottomSeparator, rightSeparator;
    public Cover? cover;
    public Ground? ground;
    public bool spreadGrass;
    public Path? path;

    public override string ToString() => $"Cell({x}, {y})";
}
