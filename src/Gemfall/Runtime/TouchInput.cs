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
    private static bool pendingPress;
    private static bool pendingRelease;
    private static float rawWheel;

    public static TouchPhase phase { get; private set; }
    public static Vector2 position { get; private set; }
    /// <summary>Wheel notches turned during the last frame; positive turns away from the user (scrolls up).</summary>
    public static float wheel { get; private set; }

    /// <summary>Sets the pointer as the host sees it now.</summary>
    public static void Feed(bool down, Vector2 screenPosition)
    {
        // A press and a release inside one frame must each still be seen, on frames of their own.
        if (down && !rawDown) pendingPress = true;
        if (!down && rawDown) pendingRelease = true;
        rawDown = down;
        rawPosition = screenPosition;
    }

    public static void FeedPosition(Vector2 screenPosition) => rawPosition = screenPosition;

    /// <summary>Adds wheel notches turned since the last frame (positive away from the user).</summary>
    public static void FeedWheel(float notches) => rawWheel += notches;

    internal static void Reset()
    {
        rawDown = wasDown = pendingPress = pendingRelease = false;
        phase = TouchPhase.Off;
        position = rawPosition = Vector2.Zero;
        wheel = rawWheel = 0;
    }

    /// <summary>Called by the engine at the start of a frame.</summary>
    internal static void Advance()
    {
        position = rawPosition;
        wheel = rawWheel;
        rawWheel = 0;
        if (wasDown)
        {
            if (pendingRelease || !rawDown)
            {
                // A press that followed the release in the same frame stays pending for the next one.
                phase = TouchPhase.Up;
                wasDown = false;
                pendingRelease = false;
            }
            else phase = TouchPhase.Hold;
        }
        else if (pendingPress || rawDown)
        {
            phase = TouchPhase.Down;
            wasDown = true;
            pendingPress = false;
            // A release after this press is seen next frame through rawDown.
            pendingRelease = false;
        }
        else
        {
            phase = TouchPhase.Off;
            pendingRelease = false;
        }
    }
}
