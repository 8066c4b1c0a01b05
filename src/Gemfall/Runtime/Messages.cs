namespace Gemfall.Runtime;

/// <summary>
/// Messages sent by name to named objects, as a native library's callbacks arrive: queued from any
/// thread, delivered on the main thread at the start of the next frame.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<string, Action<string, string>> receivers = new();
    private static readonly Queue<(string target, string method, string argument)> queue = new();
    private static readonly object gate = new();

    /// <summary>Registers the handler of an object name; the handler gets the method name and its text argument.</summary>
    public static void Register(string objectName, Action<string, string> handler) => receivers[objectName] = handler;

    public static void Unregister(string objectName) => receivers.Remove(objectName);

    public static void Send(string objectName, string method, string argument = "")
    {
        lock (gate) queue.Enqueue((objectName, method, argument));
    }

    /// <summary>Delivers what was queued before this frame; messages a handler sends now wait for the next.</summary>
    internal static void Deliver()
    {
        int count;
        lock (gate) count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            (string target, string method, string argument) m;
            lock (gate)
            {
                if (queue.Count == 0) return;
                m = queue.Dequeue();
            }
            if (receivers.TryGetValue(m.target, out var h)) h(m.method, m.argument);
            else GameLog.Log($"Message {m.method} for \"{m.target}\" has no receiver.");
        }
    }

    internal static void Reset()
    {
        lock (gate) queue.Clear();
        receivers.Clear();
    }
}
