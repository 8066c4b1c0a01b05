namespace Gemfall.Data;

/// <summary>Walls between two cells.</summary>
public enum SeparatorType
{
    None = 0,
    Wall = 1,
    Indestructible = 2,
}
