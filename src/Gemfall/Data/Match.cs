namespace Gemfall.Data;

/// <summary>The shape of a match, and the special-plus-special objectives.</summary>
public enum Match
{
    None = 0,
    Classic = 1,
    Bomb = 2,
    Vertical = 3,
    Horizontal = 4,
    Mega = 5,
    Cross = 6,
    MegaCross = 7,
}
