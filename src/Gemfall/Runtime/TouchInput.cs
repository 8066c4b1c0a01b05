using System.Numerics;

namespace Gemfall.Runtime;

public enum TouchPhase { Off, Down, Hold, Up }

/// <summary>
/// The first-touch input model. The host (mouse) or a test sets the raw pointer each frame; the engine
/// turns it into a phase: Down on the frame of the press, Hold while held, Up on the release frame, then Off.
/// Positions are in screen pixels with y growing upwards.
/// </summary>
public static class TouchInput
{
    private static bool rawDown;
    private static Vector2 rawPosition;
    private static bool wasDown;
    private static bool pendingTap;

    public static TouchPhase phase { get; private set; }
    public static Vector2 position { get; private set; }

    /// <summary>Sets the pointer as the host sees it now.</summary>
    public static void Feed(bool down, Vector2 screenPosition)
    {
        // A press and release inside one frame must still be seen as a press.
        if (down && !rawDown) pendingTap = true;
        rawDown = down;
        rawPosition = screenPosition;
    }

    public static void FeedPosition(Vector2 screenPosition) => rawPosition = screenPosition;

    internal static void Reset()
    {
        rawDown = wasDown = pendingTap = false;
        phase = TouchPhase.Off;
        position = rawPosition = Vector2.Zero;
    }

    /// <summary>Called by the engine at the start of a frame.</summary>
    internal static void Advance()
    {
        position = rawPosition;
        var down = rawDown || pendingTap;
        phase = (down, wasDown) switch
        {
            (true, false) => TouchPhase.Down,
            (true, true) => TouchPhase.Hold,
            (false, true) => TouchPhase.Up,
            _ => TouchPhase.Off,
        };
        wasDown = down;
        pendingTap = false;
    }
}
