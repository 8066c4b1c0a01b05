using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Gemfall.Services;

namespace Gemfall.Desktop.Native;

/// <summary>
/// The desktop's record of what the game reports: one JSON line per event in events.jsonl in the data
/// folder, e.g. {"time":"…Z","session":"…","source":"analytics","kind":"design","level":7,"name":"level_start:00:0007","value":1}.
/// Lines are made on the frame thread and written by a thread of their own through a bounded queue, so a
/// frame never waits for the disk; when the queue is full a line is dropped and counted rather than
/// holding the game. A file past <see cref="maxBytes"/> is rotated to events.1.jsonl (events.2.jsonl …,
/// up to <see cref="keep"/> old files). A folder that cannot be written costs one warning line.
/// </summary>
public sealed class EventsLog : IDisposable
{
    public const string FileName = "events.jsonl";
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int DefaultKeep = 4;
    public const int QueueCapacity = 8192;

    private readonly BlockingCollection<string> queue = new(QueueCapacity);
    private readonly Thread writer;
    private readonly Action<string> warn;
    private readonly object flushLock = new();
    private long written;
    private long queued;
    private int dropped;
    private bool warned;

    public string folder { get; }
    public string path { get; }
    public long maxBytes { get; }
    public int keep { get; }
    /// <summary>Marks the lines of this run, so a reader can tell one play session from the next.</summary>
    public string session { get; } = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
    /// <summary>The level played when an event was made, or null off the board; asked on the frame thread.</summary>
    public Func<int?> currentLevel = () => null;

    public EventsLog(string folder, Action<string> warn, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        this.folder = folder;
        this.warn = warn;
        this.maxBytes = maxBytes;
        this.keep = Math.Max(0, keep);
        path = Path.Combine(folder, FileName);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "events writer" };
        writer.Start();
    }

    /// <summary>Lines lost because the writer fell behind; said once when the log closes.</summary>
    public int droppedLines => Volatile.Read(ref dropped);

    /// <summary>A native call: its Java method and its named arguments.</summary>
    public void Native(string call, string[] names, object[] args)
    {
        var fields = new KeyValuePair<string, object>[args.Length + 1];
        fields[0] = new("call", call);
        for (var i = 0; i < args.Length; i++) fields[i + 1] = new(i < names.Length ? names[i] : $"arg{i}", args[i]);
        Write("native", new AnalyticsEvent("native", fields), call.StartsWith("LogFirebaseEventLevel", StringComparison.Ordinal));
    }

    /// <summary>An event of the analytics service ("analytics") or of the web analytics client ("web").</summary>
    public void Write(string source, AnalyticsEvent e) => Write(source, e, false);

    private void Write(string source, AnalyticsEvent e, bool hasLevel)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("session", session);
            w.WriteString("source", source);
            w.WriteString("kind", e.kind);
            if (!hasLevel && currentLevel() is { } level) w.WriteNumber("level", level);
            foreach (var (name, value) in e.fields)
            {
                switch (value)
                {
                    case int n: w.WriteNumber(name, n); break;
                    case long n: w.WriteNumber(name, n); break;
                    case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case string s: w.WriteString(name, s); break;
                    default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
        if (queue.IsAddingCompleted) return;
        try
        {
            if (queue.TryAdd(line)) Interlocked.Increment(ref queued);
            else Interlocked.Increment(ref dropped);
        }
        catch (InvalidOperationException)
        {
            // Closed between the check and the add: the game is shutting down.
        }
    }

    private void WriteLoop()
    {
        FileStream? file = null;
        try
        {
            foreach (var line in queue.GetConsumingEnumerable())
            {
                var bytes = Encoding.UTF8.GetBytes(line);
                try
                {
                    file ??= Open();
                    if (file.Length > 0 && file.Length + bytes.Length > maxBytes)
                    {
                        file.Dispose();
                        file = null;
                        Rotate();
                        file = Open();
                    }
                    file.Write(bytes);
                    if (queue.Count == 0) file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    file?.Dispose();
                    file = null;
                    if (!warned)
                    {
                        warned = true;
                        warn($"Warning: analytics events cannot be written to '{path}' ({e.Message.Split('\n')[0].Trim()}); they are dropped.");
                    }
                }
                lock (flushLock)
                {
                    written++;
                    Monitor.PulseAll(flushLock);
                }
            }
        }
        finally
        {
            file?.Dispose();
            lock (flushLock) Monitor.PulseAll(flushLock);
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(folder);
        // A FIFO or a device in its place would hold the writer, and the game's exit, for ever.
        var kind = Runtime.UnixFiles.Kind(path);
        if (kind is not (Runtime.FileKind.Missing or Runtime.FileKind.Regular))
            throw new IOException($"it is {Runtime.UnixFiles.Describe(kind)}, not a regular file");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>events.jsonl becomes events.1.jsonl, events.1 becomes events.2 and so on; the oldest past <see cref="keep"/> goes.</summary>
    private void Rotate()
    {
        if (keep == 0)
        {
            File.Delete(path);
            return;
        }
        var oldest = RotatedPath(folder, keep);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var n = keep - 1; n >= 1; n--)
        {
            var from = RotatedPath(folder, n);
            if (File.Exists(from)) File.Move(from, RotatedPath(folder, n + 1));
        }
        File.Move(path, RotatedPath(folder, 1));
    }

    public static string RotatedPath(string folder, int n) => Path.Combine(folder, $"events.{n}.jsonl");

    /// <summary>The events files of a folder, oldest first (events.N … events.1, then events.jsonl).</summary>
    public static List<string> FilesOldestFirst(string folder)
    {
        var rotated = new List<(int n, string path)>();
        if (Directory.Exists(folder))
        {
            foreach (var f in Directory.EnumerateFiles(folder, "events.*.jsonl"))
            {
                var middle = Path.GetFileName(f)["events.".Length..^".jsonl".Length];
                if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) rotated.Add((n, f));
            }
        }
        var list = rotated.OrderByDescending(r => r.n).Select(r => r.path).ToList();
        var current = Path.Combine(folder, FileName);
        if (File.Exists(current)) list.Add(current);
        return list;
    }

    /// <summary>Waits until every line queued so far is on disk (tests, and the end of a run).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var target = Interlocked.Read(ref queued);
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (flushLock)
        {
            while (written < target && writer.IsAlive)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(flushLock, left);
            }
        }
        return true;
    }

    /// <summary>Writes what is queued and stops the writer; says how many lines were dropped, if any.</summary>
    public void Dispose()
    {
        if (queue.IsAddingCompleted) return;
        queue.CompleteAdding();
        if (!writer.Join(TimeSpan.FromSeconds(10))) warn("Warning: the analytics events writer did not finish; the last events may be missing.");
        if (droppedLines > 0) warn($"Warning: {droppedLines} analytics events were dropped because the disk was too slow for them.");
    }
}
