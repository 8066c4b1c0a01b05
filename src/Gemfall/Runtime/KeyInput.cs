namespace Gemfall.Runtime;

/// <summary>
/// Keyboard input as the host feeds it: typed text and editing keys, in the order they happened.
/// The engine hands the frame's events to the focused input field; other code (editor shortcuts)
/// may read them too, and should leave them alone while <see cref="Engine.focusedField"/> is set.
/// </summary>
public static class KeyInput
{
    internal sealed class State
    {
        public readonly List<KeyEvent> fed = new();
        public readonly List<KeyEvent> frame = new();
        public readonly object gate = new();
        public volatile bool shift, control;
    }

    private static State S => GameContext.Current.keys;

    /// <summary>The events of the current frame, oldest first.</summary>
    public static IReadOnlyList<KeyEvent> events => S.frame;

    /// <summary>Adds typed text; control characters other than those of <see cref="EditKey"/> are dropped.</summary>
    public static void FeedText(string text)
    {
        var s = S;
        lock (s.gate)
            foreach (var ch in text)
                if (!char.IsControl(ch)) s.fed.Add(new KeyEvent(ch));
    }

    public static void FeedKey(EditKey key)
    {
        if (key == EditKey.None) return;
        var s = S;
        lock (s.gate) s.fed.Add(new KeyEvent('\0', key));
    }

    /// <summary>A Shift key is held (the editor's tools remove instead of place).</summary>
    public static bool shift => S.shift;
    /// <summary>A Control key is held (the editor's wheel changes colours instead of strengths).</summary>
    public static bool control => S.control;

    /// <summary>Sets the modifier keys as the host sees them now.</summary>
    public static void FeedModifiers(bool shiftHeld, bool controlHeld)
    {
        var s = S;
        s.shift = shiftHeld;
        s.control = controlHeld;
    }

    /// <summary>True when the key was fed for this frame.</summary>
    public static bool WasPressed(EditKey key)
    {
        var frame = S.frame;
        for (var i = 0; i < frame.Count; i++) if (frame[i].key == key) return true;
        return false;
    }

    internal static void Advance()
    {
        var s = S;
        s.frame.Clear();
        lock (s.gate)
        {
            if (s.fed.Count == 0) return;
            s.frame.AddRange(s.fed);
            s.fed.Clear();
        }
    }
}
