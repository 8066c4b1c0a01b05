using System.Text.Json;

namespace Gemfall.Runtime;

/// <summary>
/// The preference store kept in one JSON file. Every change is written atomically (temporary file,
/// flush to disk, rename over the old file), so a crash in the middle of a save leaves the previous
/// file whole. A file that cannot be read is moved aside under a timestamped name, never deleted.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    internal sealed class Stored
    {
        public Dictionary<string, int> ints { get; set; } = new();
        public Dictionary<string, string> texts { get; set; } = new();
    }

    // The file is for people too: quotes inside stored texts stay quotes rather than \u0022.
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = JsonRecordTypes.Default,
    };

    public string path { get; }
    /// <summary>Set when the file on disk could not be read and was moved aside: the warning to show.</summary>
    public string? warning { get; }
    /// <summary>Set when the last write failed (the values stay in memory and the next change retries); cleared by a good write.</summary>
    public string? writeError { get; private set; }

    public FilePreferenceStore(string path)
    {
        this.path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), JsonRecordTypes.Default.Stored) ?? throw new JsonException("empty file");
            if (stored.ints != null) foreach (var (k, v) in stored.ints) ints[k] = v;
            // A null text would break every caller expecting a string: such an entry counts as absent.
            if (stored.texts != null) foreach (var (k, v) in stored.texts) if (v != null) texts[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            var n = 1;
            while (File.Exists(aside)) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n++}";
            File.Move(path, aside);
            ints.Clear();
            texts.Clear();
            warning = $"Warning: the saved game '{path}' could not be read ({FirstLine(e.Message)}). It was kept as '{aside}' and a new save was started.";
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    protected override void Changed()
    {
        try { Write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file is still whole on disk; the game goes on and the next change writes again.
            writeError = $"The saved game '{path}' could not be written ({FirstLine(e.Message)}).";
            GameLog.Error(writeError);
        }
    }

    /// <summary>Writes the whole store: temporary file, flush, rename.</summary>
    public void Write()
    {
        var stored = new Stored { ints = new(ints), texts = new(texts) };
        var json = JsonSerializer.SerializeToUtf8Bytes(stored, WriteOptions);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(json);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        writeError = null;
    }
}
