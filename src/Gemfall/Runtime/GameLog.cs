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

    /// <summary>Warnings start with this; hosts show them even when they keep the rest of the log quiet.</summary>
    public const string WarningPrefix = "Warning: ";

    /// <summary>Something the user should hear of (a value skipped, a record kept aside); counted as an error.</summary>
    public static void Warning(string message) => Error(IsWarning(message) ? message : WarningPrefix + message);

    public static bool IsWarning(string message) => message.StartsWith(WarningPrefix, StringComparison.Ordinal);

    /// <summary>
    /// A warning the player must see: logged, and shown once as a banner at the top of the screen, in
    /// <paramref name="screenText"/> when the log's wording is too technical for it.
    /// </summary>
    public static void Notice(string message, string? screenText = null)
    {
        Warning(message);
        var text = screenText ?? (IsWarning(message) ? message[WarningPrefix.Length..] : message);
        NoticeBanner.Show(text.Length > 0 ? char.ToUpperInvariant(text[0]) + text[1..] : text);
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
