using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>An exit, portal or belt marker on a cell.</summary>
public sealed class Path
{
    public Node rect = null!;
    public ImageNode imgRect = null!;
    /// <summary>The turning ring of a portal; null for other paths.</summary>
    public ImageNode? portalSpinRect;
    public ImageNode img = null!;
    public PathType type;
    public Direction direction;
    /// <summary>The cell this belt cell passes its content to when the belts move.</summary>
    public Cell? beltConnector;
    public Item? transitItem;
    public Cover? transitCover;
    /// <summary>Where a piece entering this belt cell starts its slide, in board units.</summary>
    public Vector2 preTransitPos;
    public Cell? portalCell;
    public Vector3 spinRot;
}
