using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>A piece on the board. Recycled through the <see cref="Pool"/>.</summary>
public sealed class Item
{
    /// <summary>The piece's node in the pieces layer, placed at its cell's lower-left corner.</summary>
    public Node rect = null!;
    /// <summary>The picture node, centred in <see cref="rect"/>; scaled, rotated and offset by effects and hints.</summary>
    public ImageNode imgRect = null!;
    public ImageNode img = null!;
    public int color = -1;
    public ItemState state;
    public ItemType type;
    public ItemType lastType;
    public Cell? originCell;
    public int power;
    public int lastPowerDownFrame;
    public bool isChameleon;
    public Countdown? countdown;
    public Cell? applesOriginCell;
    public bool scoreCounted;

    /// <summary>Takes away the countdown bomb's turn counter, if it has one.</summary>
    internal void RemoveCountdown()
    {
        if (countdown == null) return;
        countdown.rect.Destroy();
        countdown = null;
    }

    public override string ToString() => $"Item({type}, colour {color}, power {power})";
}
