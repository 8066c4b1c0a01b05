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
    public bool verbose;
    public Native.AdsMode ads = Native.AdsMode.On;
    public string? remoteConfig;
    /// <summary>The language to show instead of the system's (a code such as "de" or "pt-BR").</summary>
    public string? lang;
    public bool autoplay;
    /// <summary>A play script to run in the window instead of taking the mouse and keyboard.</summary>
    public string? script;
    /// <summary>Script frames run unpaced, every one still drawn.</summary>
    public bool fast;
    /// <summary>Where the wall clock starts; it then runs with game time. Null: the system clock.</summary>
    public DateTimeOffset? clock;
    /// <summary>Open the level editor instead of the game, on the level server at <see cref="server"/>.</summary>
    public bool editor;
    public string server = Editor.EditorManager.DefaultServerAddress;

    /// <summary>The user's data folder: ~/.local/share/Gemfall on Linux.</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Gemfall");
    }
}
