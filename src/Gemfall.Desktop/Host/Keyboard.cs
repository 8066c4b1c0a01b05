using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Host;

/// <summary>Feeds the keyboard and the mouse wheel to the game's input each frame.</summary>
internal static class Keyboard
{
    private static readonly (KeyboardKey key, EditKey edit)[] Keys =
    {
        (KeyboardKey.Escape, EditKey.Escape), (KeyboardKey.Enter, EditKey.Enter), (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete), (KeyboardKey.Tab, EditKey.Tab),
        (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right), (KeyboardKey.Up, EditKey.Up), (KeyboardKey.Down, EditKey.Down),
        (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End),
    };

    public static void Feed()
    {
        var keys = Read(out var wheel);
        foreach (var k in keys) KeyInput.FeedKey(k);
        if (wheel != 0) TouchInput.FeedWheel(wheel);
    }

    private static readonly List<EditKey> polledKeys = new(32), frameKeys = new(32);
    private static float polledWheel;

    /// <summary>
    /// Takes what one poll of the window's events brought: raylib empties its queues of pressed keys and
    /// typed characters at every poll, and the window polls several times a frame. Typed text and the
    /// modifiers go to the game at once; the editing keys and the wheel wait for the frame (<see cref="Read"/>).
    /// </summary>
    public static void Poll()
    {
        // Presses come from raylib's queue of key-down events. Comparing the key's state at two polls
        // (IsKeyPressed) misses a key pressed and released between them: a quick tap.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var edit = EditKeyOf((KeyboardKey)k);
            if (edit != EditKey.None) polledKeys.Add(edit);
        }
        foreach (var (key, edit) in Keys)
            if (Raylib.IsKeyPressedRepeat(key)) polledKeys.Add(edit);
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch < 0x10000) KeyInput.FeedText(((char)ch).ToString());
        KeyInput.FeedModifiers(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        polledWheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>The editing keys and wheel turn polled since the last frame, left for the caller to feed. The list is reused by the next call.</summary>
    public static List<EditKey> Read(out float wheel)
    {
        frameKeys.Clear();
        frameKeys.AddRange(polledKeys);
        polledKeys.Clear();
        wheel = polledWheel;
        polledWheel = 0;
        return frameKeys;
    }

    internal static EditKey EditKeyOf(KeyboardKey key)
    {
        foreach (var (k, edit) in Keys)
            if (k == key) return edit;
        return EditKey.None;
    }
}
