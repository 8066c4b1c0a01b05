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

    // Only this store writes the file: any other key ("Ints", a record of another shape) means the file
    // is not a save as written here, and reading it as empty would let the next write replace it.
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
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
        // A FIFO or a device would block the read for ever, and the first save would replace it.
        var kind = UnixFiles.Kind(path);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Directory))
            throw new IOException($"the save '{path}' is {UnixFiles.Describe(kind)}, not a regular file");
        // A folder in the file's place is left alone: every write fails and says so.
        if (kind != FileKind.Regular) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), ReadOptions) ?? throw new JsonException("empty file");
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
            warning = $"Warning: the saved game '{path}' could not be read ({Reason(e)}). It was kept as '{aside}' and a new save was started.";
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    /// <summary>
    /// The file's values in a store that lives in memory only: a run that must leave the save as it was
    /// (a play script) starts from it. A missing file gives an empty store; one that cannot be read is an
    /// <see cref="IOException"/> naming it, and stays where it is.
    /// </summary>
    public static MemoryPreferenceStore ReadCopy(string path)
    {
        var copy = new MemoryPreferenceStore();
        if (!File.Exists(path)) return copy;
        Stored stored;
        try
        {
            stored = JsonSerializer.Deserialize(File.ReadAllText(path), JsonRecordTypes.Default.Stored) ?? throw new JsonException("empty file");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"the saved game '{path}' cannot be read ({FirstLine(e.Message)})", e);
        }
        if (stored.ints != null) foreach (var (k, v) in stored.ints) copy.SetInt(k, v);
        if (stored.texts != null) foreach (var (k, v) in stored.texts) if (v != null) copy.SetString(k, v);
        return copy;
    }

    /// <summary>One line on what is wrong with the file, without the serializer's type names.</summary>
    private static string Reason(Exception e)
    {
        if (e is not JsonException je) return FirstLine(e.Message);
        var key = je.Path is { Length: > 2 } p ? p[2..] : null;
        if (je.Message.Contains("could not be mapped", StringComparison.Ordinal) && key != null)
            return $"it holds the key '{key}'; a save holds only \"ints\" and \"texts\"";
        if (je.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
        {
            if (key == null) return "it is not a JSON object of \"ints\" and \"texts\"";
            if (key.StartsWith("ints.", StringComparison.Ordinal)) return $"'{key}' must be a whole number";
            if (key.StartsWith("texts.", StringComparison.Ordinal)) return $"'{key}' must be a valid text";
            return $"'{key}' must be an object";
        }
        var where = je.LineNumber is { } line ? $" at line {line + 1}" + (je.BytePositionInLine is { } col ? $", column {col + 1}" : "") : "";
        return je.LineNumber == null ? FirstLine(je.Message) : $"invalid JSON{where}";
    }

    protected override void Changed()
    {
        try { Write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file is still whole on disk; the game goes on and the next change writes again.
            // The player hears of it once, not at every change, until a write works again.
            var first = writeError == null;
            writeError = $"The saved game '{path}' could not be written ({FirstLine(e.Message)}).";
            if (first)
                GameLog.Notice($"Warning: the saved game '{path}' could not be written ({FirstLine(e.Message)}); progress from now on is lost when the game closes unless a later save works.",
                    "Your progress cannot be saved: the save file could not be written. Progress from now on is lost when the game closes.");
            else GameLog.Error(writeError);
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
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old save stays as it was; no half-finished copy is left beside it.
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
        writeError = null;
        // The rename is an entry of the folder: flushed too, or a power cut can bring back the old file.
        // The new file is in place either way, so a folder that cannot be flushed is only logged.
        try { UnixFiles.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (IOException e) { GameLog.Log(e.Message); }
    }
}
