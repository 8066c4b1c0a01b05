namespace Gemfall.Runtime;

/// <summary>The game's access to the preference store its host installed (in memory until one does).</summary>
public static class Prefs
{
    public static IPreferenceStore store { get => GameContext.Current.prefs; set => GameContext.Current.prefs = value; }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
}
