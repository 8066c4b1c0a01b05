using System.Text.Json;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Native;

/// <summary>The remote configuration a desktop player or designer provides as a JSON object in a file.</summary>
internal static class RemoteConfigFile
{
    public const string FileName = "remote-config.json";

    /// <summary>
    /// The file's text when it holds a JSON object; otherwise null, with one warning line when the file
    /// exists but is unusable, or when it was named and is missing. An absent default file is silent.
    /// </summary>
    public static string? Read(string path, bool named, Action<string> warn)
    {
        var kind = UnixFiles.Kind(path);
        if (kind == FileKind.Missing)
        {
            if (named) warn($"Warning: the remote configuration '{path}' does not exist; the game runs without one.");
            return null;
        }
        // A FIFO or a device would hold the start of the game until something writes to it.
        if (kind != FileKind.Regular)
        {
            warn($"Warning: the remote configuration '{path}' is {UnixFiles.Describe(kind)}, not a regular file; the game runs without one.");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Warning: the remote configuration '{path}' cannot be read ({e.Message.Split('\n')[0].Trim()}); the game runs without one.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return text;
            warn($"Warning: the remote configuration '{path}' must be a JSON object {{\"key\": \"value\", ...}}; the game runs without one.");
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}" + (e.BytePositionInLine is { } col ? $", column {col + 1}" : "") : "";
            warn($"Warning: the remote configuration '{path}' is not valid JSON{where}; the game runs without one.");
        }
        return null;
    }
}
