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
        // Presses come from raylib's queue of the frame's key-down events. Comparing the key's state at
        // two polls (IsKeyPressed) misses a key pressed and released between them: a quick tap.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var edit = EditKeyOf((KeyboardKey)k);
            if (edit != EditKey.None) KeyInput.FeedKey(edit);
        }
        foreach (var (key, edit) in Keys)
            if (Raylib.IsKeyPressedRepeat(key)) KeyInput.FeedKey(edit);
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch < 0x10000) KeyInput.FeedText(((char)ch).ToString());
        KeyInput.FeedModifiers(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) TouchInput.FeedWheel(wheel);
    }

    internal static EditKey EditKeyOf(KeyboardKey key)
    {
        foreach (var (k, edit) in Keys)
            if (k == key) return edit;
        return EditKey.None;
    }
}
