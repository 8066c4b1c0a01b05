/*
 * Keeps integers and strings in two dictionaries; each setter drops the key from the other one, so
 * reading it as the earlier type then gives the caller's default.
 */
namespace Gemfall.Runtime;

/// <summary>A preference store that lives in memory only: tests, replays and simulations.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, int> ints = new();
    protected readonly Dictionary<string, string> texts = new();

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        ints[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        texts[key] = value;
        Changed();
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // The single | makes both removals run, and Changed is skipped when neither found the key.
        if (ints.Remove(key) | texts.Remove(key)) Changed();
    }

    /// <summary>
    /// Called after the dictionaries are updated, so an override sees the new values.
    /// </summary>
    protected virtual void Changed() { }
}
