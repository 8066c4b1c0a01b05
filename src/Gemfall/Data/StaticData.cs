namespace Gemfall.Data;

/// <summary>State that crosses scene changes but is never saved.</summary>
public static class StaticData
{
    internal sealed class State
    {
        public GameSettings? gameSettings;
        public Level? loadedLevel;
        public bool showPreLevelPopup;
        public bool[] usedBoosters = new bool[3];
        public string? levelError;
        public bool firstMatchTutorial = true;
        public bool rocketTutorial = true;
        public bool bombTutorial = true;
        public bool megaTutorial = true;
        public bool rocketBombTutorial = true;
        public Board.BoardSnapshot? restoreSnapshot;
    }

    private static State S => GameContext.Current.staticData;

    public static GameSettings? gameSettings { get => S.gameSettings; set => S.gameSettings = value; }
    public static Level? loadedLevel { get => S.loadedLevel; set => S.loadedLevel = value; }
    public static bool showPreLevelPopup { get => S.showPreLevelPopup; set => S.showPreLevelPopup = value; }
    public static bool[] usedBoosters { get => S.usedBoosters; set => S.usedBoosters = value; }
    /// <summary>Why a level could not be opened on the way to the Menu; the Menu shows it once.</summary>
    public static string? levelError { get => S.levelError; set => S.levelError = value; }
    public static readonly int[] colorsOrder = { 0, 1, 4, 5, 3, 2 };
    public static bool firstMatchTutorial { get => S.firstMatchTutorial; set => S.firstMatchTutorial = value; }
    public static bool rocketTutorial { get => S.rocketTutorial; set => S.rocketTutorial = value; }
    public static bool bombTutorial { get => S.bombTutorial; set => S.bombTutorial = value; }
    public static bool megaTutorial { get => S.megaTutorial; set => S.megaTutorial = value; }
    public static bool rocketBombTutorial { get => S.rocketBombTutorial; set => S.rocketBombTutorial = value; }

    /// <summary>A snapshot the next board is built from instead of from its level's lists (see <see cref="Board.BoardSnapshot"/>).</summary>
    public static Board.BoardSnapshot? restoreSnapshot { get => S.restoreSnapshot; set => S.restoreSnapshot = value; }

    /// <summary>Sets the five board tutorial switches from a text like "1/0/1/1/0"; anything else changes nothing.</summary>
    public static void SetTuto(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Split('/');
        if (parts.Length != 5) return;
        firstMatchTutorial = parts[0] == "1";
        rocketTutorial = parts[1] == "1";
        bombTutorial = parts[2] == "1";
        megaTutorial = parts[3] == "1";
        rocketBombTutorial = parts[4] == "1";
    }

    /// <summary>Back to the values of a process start (hosts and tests start a fresh game).</summary>
    public static void Reset() => GameContext.Current.staticData = new State();
}
