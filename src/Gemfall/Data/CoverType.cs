namespace Gemfall.Data;

/// <summary>Layers lying over a piece.</summary>
public enum CoverType
{
    None = 0,
    Jelly = 1,
    Chain = 2,
    Ice = 3,
    Water = 4,
}
