namespace Gemfall.Runtime;

/// <summary>The one random source of the current game; a seed replays a game exactly.</summary>
public static class GameRandom
{
    internal sealed class State
    {
        public Random random = new(Environment.TickCount);
    }

    private static Random R => GameContext.Current.random.random;

    public static void Seed(int seed) => GameContext.Current.random.random = new Random(seed);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)R.NextDouble();
}
