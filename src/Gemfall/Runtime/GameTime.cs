namespace Gemfall.Runtime;

/// <summary>Frame time and counters, advanced by the engine once per frame.</summary>
public static class GameTime
{
    /// <summary>Seconds the current frame represents.</summary>
    public static float deltaTime { get; internal set; } = 1f / 30f;
    public static int frameCount { get; internal set; }
    /// <summary>Seconds of game time since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Seconds of game time since the current scene was loaded.</summary>
    public static float sceneTime { get; internal set; }
    /// <summary>Frame rate the game asked for; the host paces its frames by it.</summary>
    public static int targetFrameRate { get; set; } = 30;

    internal static void Reset()
    {
        deltaTime = 1f / 30f;
        frameCount = 0;
        time = 0;
        sceneTime = 0;
        targetFrameRate = 30;
    }
}
