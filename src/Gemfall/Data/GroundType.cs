namespace Gemfall.Data;

/// <summary>Layers lying under a piece.</summary>
public enum GroundType
{
    None = 0,
    Stone = 1,
    Grass = 2,
}
