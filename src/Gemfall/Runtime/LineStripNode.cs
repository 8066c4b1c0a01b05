using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>A polyline in the node's local space, drawn with a constant thickness.</summary>
public class LineStripNode : Node
{
    public LineStripNode(string name = "Line") : base(name) { }

    public readonly List<Vector2> points = new();
    public float thickness = 2f;
    public Rgba color = Rgba.White;
    /// <summary>Local offset applied to every point (points are often in board units from a corner).</summary>
    public Vector2 origin;
}
