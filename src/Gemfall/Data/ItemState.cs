namespace Gemfall.Data;

/// <summary>Run-time state of a piece; never stored.</summary>
public enum ItemState
{
    Still = 0,
    Exploding = 1,
    BecomingCombo = 2,
    BecameCombo = 3,
    ComboToCombo = 4,
    Falling = 5,
    LosingCover = 6,
}
