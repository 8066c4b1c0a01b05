using System.Numerics;

namespace Gemfall.Desktop.Host;

/// <summary>
/// The mouse button as the window polls it, several times a frame, handed to the game a frame at a time
/// without losing a change: a click pressed and released between two frames (a quick tap on a touchpad
/// takes 20 ms, a frame 33) is the button down for one frame and up the next, where reading the button
/// once a frame saw nothing. Each frame takes at most one change, the oldest not taken yet.
/// </summary>
internal sealed class PointerPump
{
    private const int MaxChanges = 8;
    private readonly (bool down, Vector2 at)[] changes = new (bool, Vector2)[MaxChanges];
    private int first, count;
    private bool polledDown, frameDown;
    private Vector2 latest;

    /// <summary>The button and the pointer at one poll of the window's events.</summary>
    public void Poll(bool down, Vector2 at)
    {
        latest = at;
        if (down == polledDown) return;
        polledDown = down;
        if (count == MaxChanges)
        {
            // A burst beyond what a few frames can show: the last change stands for it, so the state
            // the frames reach is still the button's.
            changes[(first + count - 1) % MaxChanges] = (down, at);
            return;
        }
        changes[(first + count) % MaxChanges] = (down, at);
        count++;
    }

    /// <summary>
    /// The button and pointer for the next frame: the oldest change not taken yet, at the point where it
    /// happened while others wait behind it; with none waiting, the button as it is and the pointer now.
    /// </summary>
    public (bool down, Vector2 at) Frame()
    {
        if (count == 0) return (frameDown, latest);
        var (down, at) = changes[first];
        first = (first + 1) % MaxChanges;
        count--;
        frameDown = down;
        return (down, count == 0 ? latest : at);
    }
}
