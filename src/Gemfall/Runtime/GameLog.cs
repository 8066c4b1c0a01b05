namespace Gemfall.Runtime;

/// <summary>The game's log. Messages go to the host's sink and the last ones are kept for tests and tools.</summary>
public static class GameLog
{
    private const int Keep = 200;
    private static readonly Queue<string> recent = new();

    public static Action<string>? sink;
    public static int errorCount { get; private set; }

    public static IReadOnlyCollection<string> Recent => recent;

    public static void Log(string message) => Add(message);

    public static void Error(string message)
    {
        errorCount++;
        Add(message);
    }

    public static bool Contains(string message) => recent.Contains(message);

    public static void Clear()
    {
        recent.Clear();
        errorCount = 0;
    }

    private static void Add(string message)
    {
        if (recent.Count == Keep) recent.Dequeue();
        recent.Enqueue(message);
        sink?.Invoke(message);
    }
}
