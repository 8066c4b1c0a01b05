namespace Gemfall.Runtime;

/// <summary>Frame time and counters of the current game, advanced by the engine once per frame.</summary>
public static class GameTime
{
    internal sealed class State
    {
        public float deltaTime = 1f / 30f;
        public int frameCount;
        public float time;
        public float sceneTime;
        public int targetFrameRate = 30;

        /// <summary>Back to the clock of a new game.</summary>
        public void Reset()
        {
            deltaTime = 1f / 30f;
            frameCount = 0;
            time = sceneTime = 0;
            targetFrameRate = 30;
        }
    }

    private static State S => GameContext.Current.time;

    /// <summary>Seconds the current frame represents.</summary>
    public static float deltaTime { get => S.deltaTime; internal set => S.deltaTime = value; }
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }
    /// <summary>Seconds of game time since start.</summary>
    public static float time { get => S.time; internal set => S.time = value; }
    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public static float sceneTime { get => S.sceneTime; internal set => S.sceneTime = value; }
    /// <summary>Frame rate the game asked for; the host paces its frames by it.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    internal static void Advance(float dt)
    {
        var s = S;
        s.deltaTime = dt;
        s.frameCount++;
        s.time += dt;
        s.sceneTime += dt;
    }
}
