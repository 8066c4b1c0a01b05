namespace Gemfall.Runtime;

/// <summary>The one random source of the game; a seed replays a game exactly.</summary>
public static class GameRandom
{
    private static Random random = new(Environment.TickCount);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
