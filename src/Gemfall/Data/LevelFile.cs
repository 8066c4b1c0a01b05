using System.Text.Json;
using Gemfall.Runtime;

namespace Gemfall.Data;

/// <summary>Reading level texts: JSON into a fresh <see cref="Level"/>, then the walk as a check.</summary>
public static class LevelFile
{
    /// <summary>Parses and checks a level text; <paramref name="name"/> names it in messages.</summary>
    public static Level Parse(string text, string name)
    {
        Level level;
        try { level = JsonRecord.FromJson<Level>(text); }
        catch (JsonException e) { throw new LevelFormatException($"{name}: {JsonFault.Describe<Level>(e)}"); }
        // Nesting deeper than the serializer allows, and similar reader limits, surface as these.
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new LevelFormatException($"{name}: invalid JSON ({e.Message.Split('\n')[0].TrimEnd('.')})");
        }
        Check(level, name);
        return level;
    }

    public static Level Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelFormatException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Throws a <see cref="LevelFormatException"/> naming the level and its first fault.</summary>
    public static void Check(Level level, string name)
    {
        try { LevelLayout.Decode(level); }
        catch (LevelFormatException e) { throw new LevelFormatException($"{name}: {e.Message}"); }
    }
}
