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
    internal sealed class State
    {
        public bool rawDown;
        public Vector2 rawPosition;
        public bool wasDown;
        public bool pendingPress;
        public bool pendingRelease;
        public float rawWheel;
        public TouchPhase phase;
        public Vector2 position;
        public float wheel;
    }

    private static State S => GameContext.Current.touch;

    public static TouchPhase phase => S.phase;
    public static Vector2 position => S.position;
    /// <summary>Wheel notches turned during the last frame; positive turns away from the user (scrolls up).</summary>
    public static float wheel => S.wheel;

    /// <summary>Sets the pointer as the host sees it now.</summary>
    public static void Feed(bool down, Vector2 screenPosition)
    {
        var s = S;
        // A press and a release inside one frame must each still be seen, on frames of their own.
        if (down && !s.rawDown) s.pendingPress = true;
        if (!down && s.rawDown) s.pendingRelease = true;
        s.rawDown = down;
        s.rawPosition = screenPosition;
    }

    public static void FeedPosition(Vector2 screenPosition) => S.rawPosition = screenPosition;

    /// <summary>Adds wheel notches turned since the last frame (positive away from the user).</summary>
    public static void FeedWheel(float notches) => S.rawWheel += notches;

    /// <summary>Called by the engine at the start of a frame.</summary>
    internal static void Advance()
    {
        var s = S;
        s.position = s.rawPosition;
        s.wheel = s.rawWheel;
        s.rawWheel = 0;
        if (s.wasDown)
        {
            if (s.pendingRelease || !s.rawDown)
            {
                // A press that followed the release in the same frame stays pending for the next one.
                s.phase = TouchPhase.Up;
                s.wasDown = false;
                s.pendingRelease = false;
            }
            else s.phase = TouchPhase.Hold;
        }
        else if (s.pendingPress || s.rawDown)
        {
            s.phase = TouchPhase.Down;
            s.wasDown = true;
            s.pendingPress = false;
            // A release after this press is seen next frame through rawDown.
            s.pendingRelease = false;
        }
        else
        {
            s.phase = TouchPhase.Off;
            s.pendingRelease = false;
        }
    }
}
