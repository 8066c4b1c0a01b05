namespace Gemfall.Runtime;

/// <summary>
/// Keyboard input as the host feeds it: typed text and editing keys, in the order they happened.
/// The engine hands the frame's events to the focused input field; other code (editor shortcuts)
/// may read them too, and should leave them alone while <see cref="Engine.focusedField"/> is set.
/// </summary>
public static class KeyInput
{
    private static readonly List<KeyEvent> fed = new();
    private static readonly List<KeyEvent> frame = new();
    private static readonly object gate = new();

    /// <summary>The events of the current frame, oldest first.</summary>
    public static IReadOnlyList<KeyEvent> events => frame;

    /// <summary>Adds typed text; control characters other than those of <see cref="EditKey"/> are dropped.</summary>
    public static void FeedText(string text)
    {
        lock (gate)
            foreach (var ch in text)
                if (!char.IsControl(ch)) fed.Add(new KeyEvent(ch));
    }

    public static void FeedKey(EditKey key)
    {
        if (key == EditKey.None) return;
        lock (gate) fed.Add(new KeyEvent('\0', key));
    }

    /// <summary>True when the key was fed for this frame.</summary>
    public static bool WasPressed(EditKey key)
    {
        for (var i = 0; i < frame.Count; i++) if (frame[i].key == key) return true;
        return false;
    }

    internal static void Advance()
    {
        frame.Clear();
        lock (gate)
        {
            if (fed.Count == 0) return;
            frame.AddRange(fed);
            fed.Clear();
        }
    }

    internal static void Reset()
    {
        frame.Clear();
        lock (gate) fed.Clear();
    }
}
