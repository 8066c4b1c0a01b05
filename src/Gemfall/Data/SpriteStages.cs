namespace Gemfall.Data;

/// <summary>How many strength stages the picture catalogue draws for each layer; level strengths stay within them.</summary>
public static class SpriteStages
{
    public const int Box = 3;
    public const int Metal = 3;
    public const int Cookie = 3;
    public const int ColoredBox = 3;
    public const int Chain = 2;
    public const int Ice = 3;
    public const int Stone = 2;
    public const int Manuscrit = 2;
    public const int Lantern = 3;
    public const int Flower = 4;
    public const int Apples = 5;
    /// <summary>A countdown shows its turns as a number, not a picture stage, and the editor sets any count from 1 up.</summary>
    public const int CountdownTurns = int.MaxValue;
}
