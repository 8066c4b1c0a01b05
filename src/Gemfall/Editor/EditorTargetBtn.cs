using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>
/// One objective of the settings panel: a header picture and the amount's input. The first non-zero of
/// <see cref="cover"/>, <see cref="ground"/>, <see cref="specialMatch"/>, <see cref="item"/> is its kind;
/// <see cref="color"/> is the colour slot of a Classic or ColoredBox objective.
/// </summary>
public sealed class EditorTargetBtn : Component
{
    public CoverType cover;
    public int color;
    public GroundType ground;
    public ItemType item;
    public Match specialMatch;

    public ButtonNode header = null!;
    public InputFieldNode input = null!;

    /// <summary>Position of the objective's kind in the order of <c>targetAmounts</c> (0 covers .. 5 items).</summary>
    public int kind =>
        cover != CoverType.None ? 0
        : ground != GroundType.None ? 1
        : specialMatch != Match.None ? 2
        : item == ItemType.Classic ? 3
        : item == ItemType.ColoredBox ? 4
        : 5;

    /// <summary>Headers of these objectives count their elements on the grid by a double click.</summary>
    public bool countable =>
        cover != CoverType.None || ground != GroundType.None
        || item is >= ItemType.Box and <= ItemType.Watch || item is >= ItemType.Flower and <= ItemType.Lantern;
}
