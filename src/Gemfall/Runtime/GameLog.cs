namespace Gemfall.Runtime;

/// <summary>The current game's log. Messages go to the host's sink and the last ones are kept for tests and tools.</summary>
public static class GameLog
{
    private const int Keep = 200;

    internal sealed class State
    {
        public readonly Queue<string> recent = new();
        public Action<string>? sink;
        public int errorCount;
    }

    private static State S => GameContext.Current.log;

    public static Action<string>? sink { get => S.sink; set => S.sink = value; }
    public static int errorCount => S.errorCount;

    public static IReadOnlyCollection<string> Recent => S.recent;

    public static void Log(string message) => Add(S, message);

    public static void Error(string message)
    {
        var s = S;
        s.errorCount++;
        Add(s, message);
    }

    public static bool Contains(string message) => S.recent.Contains(message);

    public static void Clear()
    {
        var s = S;
        s.recent.Clear();
        s.errorCount = 0;
    }

    private static void Add(State s, string message)
    {
        if (s.recent.Count == Keep) s.recent.Dequeue();
        s.recent.Enqueue(message);
        s.sink?.Invoke(message);
    }
}
