namespace Gemfall.Runtime;

/// <summary>Where the shipped content (settings, levels, locales) is found.</summary>
public static class Content
{
    // Found once per process; a game may be pointed elsewhere (tests do), which lasts until it restarts.
    private static string? located;

    /// <summary>
    /// The content folder: GEMFALL_CONTENT if set, else "content" beside the program, else the first
    /// "content" folder holding settings.json found walking up from the working directory.
    /// </summary>
    public static string Root
    {
        get => GameContext.Current.contentRoot ?? (located ??= Locate());
        set => GameContext.Current.contentRoot = value;
    }

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("GEMFALL_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "settings.json"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "settings.json"))) return c;
        }
        return beside;
    }
}
