/*
 * Turns each reported call into one JSON line and appends it to the file on the calling thread;
 * between calls it remembers only whether a failure has been warned about.
 */
using System.Text;
using System.Text.Json;

namespace Gemfall.Desktop.Native;

/// <summary>
/// Analytics events as JSON lines: {"time": "...Z", "call": "LogFirebaseEventLevelStart", "level": 12}, and the
/// analytics service's {"call": "AnalyticsDesign", "name": "level_start:00:0012", "value": 1}.
/// A file that cannot be written costs one warning line; the game goes on.
/// </summary>
internal sealed class EventsFile(string path, Action<string> warn)
{
    public const string FileName = "events.jsonl";

    private bool warned;

    public string path { get; } = path;

    public void Append(string call, string[] names, object[] args)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so the bytes may only be read after
        // this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            for (var i = 0; i < args.Length; i++)
            {
                // Arguments beyond the given names are keyed by position: with one name and two
                // arguments, the second becomes "arg1".
                var name = i < names.Length ? names[i] : $"arg{i}";
                switch (args[i])
                {
                    case int n: w.WriteNumber(name, n); break;
                    case float f: w.WriteNumber(name, f); break;
                    case string s: w.WriteString(name, s); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    // Other types are written as quoted, culture-independent text, so a long 5
                    // becomes "5".
                    default: w.WriteString(name, Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        try
        {
            File.AppendAllText(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the warning is silenced: later calls still try to append, so logging resumes if
            // the file becomes writable.
            if (warned) return;
            warned = true;
            warn($"Warning: analytics events cannot be written to '{path}' ({e.Message.Split('\n')[0].Trim()}); they are dropped.");
        }
    }
}
