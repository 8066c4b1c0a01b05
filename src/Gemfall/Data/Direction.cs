namespace Gemfall.Data;

/// <summary>A move or a side; Up is towards larger y, Right towards larger x.</summary>
public enum Direction
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
