using System.Text.Json;
using Gemfall.Runtime;

namespace Gemfall.Data;

/// <summary>Reading level texts: JSON into a fresh <see cref="Level"/>, then the walk as a check.</summary>
public static class LevelFile
{
    /// <summary>Parses and checks a level text; <paramref name="name"/> names it in messages.</summary>
    public static Level Parse(string text, string name)
    {
        var level = Deserialize(text, name);
        Check(level, name);
        return level;
    }

    /// <summary>The JSON text as a record, without the walk; an empty text is a fault, not an empty level.</summary>
    public static Level Deserialize(string text, string name)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new LevelFormatException($"{name}: the file is empty");
        try { return JsonRecord.FromJson<Level>(text); }
        catch (JsonException e) { throw new LevelFormatException($"{name}: {JsonFault.Describe<Level>(e)}"); }
        // Nesting deeper than the serializer allows, and similar reader limits, surface as these.
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new LevelFormatException($"{name}: invalid JSON ({e.Message.Split('\n')[0].TrimEnd('.')})");
        }
    }

    public static Level Read(string path) => Parse(ReadText(path), path);

    /// <summary>
    /// The text of a level file. Anything but a regular file (a folder, a pipe, a device) is refused
    /// before it is opened, so a pipe cannot hold the reader forever.
    /// </summary>
    public static string ReadText(string path) => ReadText(path, path);

    /// <inheritdoc cref="ReadText(string)"/>
    /// <param name="name">Names the file in messages (a path relative to where a tool was started, say).</param>
    public static string ReadText(string path, string name)
    {
        if (RegularFile.Problem(path) is { } problem) throw new LevelFormatException($"{name}: cannot be read: {problem}", unreadable: true);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelFormatException($"{name}: cannot be read ({e.Message.Split('\n')[0].TrimEnd('.')})", unreadable: true);
        }
    }

    /// <summary>Throws a <see cref="LevelFormatException"/> naming the level and its first fault.</summary>
    public static void Check(Level level, string name)
    {
        try { LevelLayout.Decode(level); }
        catch (LevelFormatException e) { throw new LevelFormatException($"{name}: {e.Message}"); }
    }
}
