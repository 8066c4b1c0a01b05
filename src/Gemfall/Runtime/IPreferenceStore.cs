/*
 * Lets callers keep values by key without depending on where they are stored.
 */
namespace Gemfall.Runtime;

/// <summary>The key/value preference store: integers and texts.</summary>
public interface IPreferenceStore
{
    /// <summary>
    /// Calls made through the interface use this default, whatever an implementing class declares.
    /// </summary>
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
