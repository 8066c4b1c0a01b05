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
