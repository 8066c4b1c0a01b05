using Gemfall.Board;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>Ties a grid cell's node to its cell, so a pointer over the node reaches the editor.</summary>
public sealed class EditorCell : Component
{
    public EditorManager manager = null!;
    public Cell cell = null!;
}
