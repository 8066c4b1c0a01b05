namespace Gemfall.Data;

/// <summary>State that crosses scene changes but is never saved.</summary>
public static class StaticData
{
    public static GameSettings? gameSettings;
    public static Level? loadedLevel;
    public static bool showPreLevelPopup;
    public static bool[] usedBoosters = new bool[3];
    public static readonly int[] colorsOrder = { 0, 1, 4, 5, 3, 2 };
    public static bool firstMatchTutorial = true;
    public static bool rocketTutorial = true;
    public static bool bombTutorial = true;
    public static bool megaTutorial = true;
    public static bool rocketBombTutorial = true;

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
    public static void Reset()
    {
        gameSettings = null;
        loadedLevel = null;
        showPreLevelPopup = false;
        usedBoosters = new bool[3];
        firstMatchTutorial = rocketTutorial = bombTutorial = megaTutorial = rocketBombTutorial = true;
    }
}
