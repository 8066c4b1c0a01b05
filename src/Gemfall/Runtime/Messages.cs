namespace Gemfall.Runtime;

/// <summary>
/// Messages sent by name to named objects, as a native library's callbacks arrive: queued, delivered on
/// the game's thread at the start of its next frame. From another thread, send through the game's
/// <see cref="GameContext"/> (<see cref="Send(GameContext, string, string, string)"/>): the plain form
/// sends to the calling thread's game.
/// </summary>
public static class Messages
{
    internal sealed class State
    {
        public readonly Dictionary<string, Action<string, string>> receivers = new();
        // Room for a burst of the native side's messages (start-up sends several at once) from the start.
        public readonly Queue<(string target, string method, string argument)> queue = new(16);
        public readonly object gate = new();
    }

    private static State S => GameContext.Current.messages;

    /// <summary>Registers the handler of an object name; the handler gets the method name and its text argument.</summary>
    public static void Register(string objectName, Action<string, string> handler) => S.receivers[objectName] = handler;

    public static void Unregister(string objectName) => S.receivers.Remove(objectName);

    public static void Send(string objectName, string method, string argument = "") => Send(GameContext.Current, objectName, method, argument);

    /// <summary>Queues a message for a given game, from any thread.</summary>
    public static void Send(GameContext game, string objectName, string method, string argument = "")
    {
        var s = game.messages;
        lock (s.gate) s.queue.Enqueue((objectName, method, argument));
    }

    /// <summary>Delivers what was queued before this frame; messages a handler sends now wait for the next.</summary>
    internal static void Deliver()
    {
        var s = S;
        int count;
        lock (s.gate) count = s.queue.Count;
        for (var i = 0; i < count; i++)
        {
            (string target, string method, string argument) m;
            lock (s.gate)
            {
                if (s.queue.Count == 0) return;
                m = s.queue.Dequeue();
            }
            if (s.receivers.TryGetValue(m.target, out var h)) h(m.method, m.argument);
            else GameLog.Log($"Message {m.method} for \"{m.target}\" has no receiver.");
        }
    }
}
