namespace Gemfall.Runtime;

/// <summary>
/// The one random source of the current game; a seed replays a game exactly. Its state is four integers
/// (<see cref="Xoshiro128"/>), so a board snapshot carries it. Presentation (the swerve of a flying
/// objective, coins bursting out of a popup) draws from a second stream, so that how long an animation
/// runs never shifts the game's own draws.
/// </summary>
public static class GameRandom
{
    internal sealed class State
    {
        public readonly Xoshiro128 game = new(Environment.TickCount);
        public readonly Xoshiro128 looks = new(Environment.TickCount ^ 0x5bd1e995);
    }

    private static Xoshiro128 R => GameContext.Current.random.game;

    public static void Seed(int seed)
    {
        var s = GameContext.Current.random;
        s.game.Seed(seed);
        s.looks.Seed(unchecked(seed ^ 0x5bd1e995));
    }

    /// <summary>The game stream's state, as a snapshot keeps it.</summary>
    public static (uint, uint, uint, uint) GetState() => R.GetState();

    public static void SetState((uint a, uint b, uint c, uint d) state) => R.SetState(state.a, state.b, state.c, state.d);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => R.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + R.NextFloat() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => R.NextFloat();

    /// <summary>Uniform float in [min, max] from the presentation stream: for looks only, never for the game's state.</summary>
    public static float LooksRange(float min, float max) => min + GameContext.Current.random.looks.NextFloat() * (max - min);
}
