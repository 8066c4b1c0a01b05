namespace Gemfall.Desktop.Cli;

/// <summary>What `gemfall play` was asked to do, checked and with defaults filled in.</summary>
internal sealed class PlayOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int? level;
    public string? levelFile;
    public int? seed;
    public string dataDir = DefaultDataDir();
    /// <summary>--data-dir was given: it wins over a save a script carries.</summary>
    public bool dataDirGiven;
    public string? screenshot;
    /// <summary>Frames to run before the screenshot or exit; null runs until the window is closed.</summary>
    public int? frames;
    public int width = DefaultWidth;
    public int height = DefaultHeight;
    /// <summary>The size was asked for on the command line: it is used as given, even past the screen.</summary>
    public bool sizeGiven;
    /// <summary>Window size to switch to after the first frame.</summary>
    public (int width, int height)? resize;
    public bool artSheet;
    public string? artFilter;
    public bool stats;
    /// <summary>Print the medians and 99th percentiles of update, draw and allocations per frame at exit.</summary>
    public bool frameStats;
    /// <summary>Write the session as a play script to this file.</summary>
    public string? record;
    /// <summary>
    /// The wall clock at the game's start, running on with game time rather than the system's, so a
    /// recorded or replayed session sees the same hours; null uses the system clock.
    /// </summary>
    public DateTimeOffset? clockStart;
    public bool verbose;
    public Native.AdsMode ads = Native.AdsMode.On;
    public bool adsGiven;
    public string? remoteConfig;
    /// <summary>The language to show instead of the system's (a code such as "de" or "pt-BR").</summary>
    public string? lang;
    public bool autoplay;
    /// <summary>A play script to run in the window instead of taking the mouse and keyboard.</summary>
    public string? script;
    /// <summary>Script frames run unpaced, every one still drawn.</summary>
    public bool fast;
    /// <summary>Open the level editor instead of the game, on the level server at <see cref="server"/>.</summary>
    public bool editor;
    public string server = Editor.EditorManager.DefaultServerAddress;

    /// <summary>The user's data folder: ~/.local/share/Gemfall on Linux, %APPDATA%\Gemfall on Windows.</summary>
    public static string DefaultDataDir()
    {
        // The save is the player's progress: on Windows it goes with the roaming profile, not the machine's local data.
        var folder = OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData;
        var baseDir = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Gemfall");
    }
}
