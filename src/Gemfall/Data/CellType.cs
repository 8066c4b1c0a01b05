namespace Gemfall.Data;

/// <summary>What a board position is; stored as its integer.</summary>
public enum CellType
{
    None = 0,
    NoneBlock = 1,
    Free = 2,
    NoneSpawn = 3,
}
