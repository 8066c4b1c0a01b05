/*
 * Reads the recorded events files, oldest first, and prints them as one table per session. Run
 * drives it: ReadShared loads each file, Parse turns each JSON line into a Row or null, and the
 * rows are then grouped by session, filtered and passed to Table. Tables go to output, while notes
 * about skipped files and lines go to error, so redirected output holds only the tables and their
 * headings.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Gemfall.Desktop.Native;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// `gemfall events`: the events a play session recorded in the data folder's events files, as a table a
/// designer can read: time, source, kind, level and the event's own values. The last session by default.
/// </summary>
internal sealed class EventsCommand
{
    private readonly Option<string?> kind = new("--kind") { Description = "Only events of this kind or source: design, progression, resource, error, screen, event, native, analytics, web, ..." };
    private readonly Option<int?> level = PlayCommandOptions.Whole("--level", "Only events sent while this level was played (or naming it).", 1, 100000);
    private readonly Option<string?> dataDir = new("--data-dir") { Description = $"Folder whose events are read (default: {PlayOptions.DefaultDataDir()})." };
    private readonly Option<bool> all = new("--all") { Description = "Every session kept, oldest first, not only the last." };

    public TextWriter output = Console.Out, error = Console.Error;

    /// <summary>
    /// The exit code travels through report, because the action itself returns nothing to the
    /// parser.
    /// </summary>
    public Command Build(Action<int> report)
    {
        var c = new Command("events", "Print the analytics events of the last play session as a table.") { kind, level, dataDir, all };
        c.SetAction(r => report(Run(r.GetValue(dataDir) ?? PlayOptions.DefaultDataDir(), r.GetValue(kind), r.GetValue(level), r.GetValue(all))));
        return c;
    }

    /// <summary>
    /// Session, source and kind are never empty, since Parse fills in defaults; time is already
    /// formatted for display, and level is null when the event names none.
    /// </summary>
    private sealed record Row(string session, string time, string source, string kind, int? level, string details);

    /// <summary>
    /// The file's lines, read beside a game that is writing it: Windows refuses a reader that does not
    /// share writing with the game's open file, and the game may rotate the file meanwhile.
    /// </summary>
    internal static List<string> ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // The lines are collected before returning, not yielded, so a read error surfaces inside
        // Run's try block and the file is closed before parsing starts.
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Returns 0 once any readable session exists, even if the filters match nothing, and 1 when
    /// there are no files or no readable event. An unusable folder argument throws UsageException
    /// instead.
    /// </summary>
    internal int Run(string folder, string? kindFilter, int? levelFilter, bool allSessions)
    {
        if (folder.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name");
        if (File.Exists(folder)) throw new UsageException($"'{folder}' is a file, not a data folder");
        var files = EventsLog.FilesOldestFirst(folder);
        if (files.Count == 0)
        {
            error.WriteLine($"gemfall: no events have been recorded in {Path.GetFullPath(folder)} yet (play a session first)");
            return 1;
        }
        var rows = new List<Row>();
        var unreadable = 0;
        foreach (var file in files)
        {
            IEnumerable<string> lines;
            // A file that cannot be read costs only its own events; the others are still shown.
            try { lines = ReadShared(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"gemfall: {file} cannot be read ({e.Message.Split('\n')[0].Trim()}); it is skipped");
                continue;
            }
            foreach (var line in lines)
            {
                if (line.Length == 0) continue;
                // A line the game has only half written is not valid JSON yet, so it is counted
                // here and does not stop the listing.
                if (Parse(line) is { } row) rows.Add(row);
                else unreadable++;
            }
        }
        if (unreadable > 0) error.WriteLine($"gemfall: {unreadable} line{(unreadable == 1 ? "" : "s")} of the events files could not be read and {(unreadable == 1 ? "is" : "are")} left out");
        // Sessions keep the order of their first appearance, which is why the files must be read
        // oldest first: the last entry is then the newest session.
        var sessions = rows.Select(r => r.session).Distinct().ToList();
        if (sessions.Count == 0)
        {
            error.WriteLine($"gemfall: the events files in {Path.GetFullPath(folder)} hold no readable event");
            return 1;
        }
        var shown = allSessions ? sessions : [sessions[^1]];
        foreach (var session in shown)
        {
            // The kind filter ignores case and matches either column, so --kind native also finds
            // events whose source is native. An event without a level never passes a level filter.
            var picked = rows.Where(r => r.session == session
                                         && (kindFilter == null || r.kind.Equals(kindFilter, StringComparison.OrdinalIgnoreCase) || r.source.Equals(kindFilter, StringComparison.OrdinalIgnoreCase))
                                         && (levelFilter == null || r.level == levelFilter)).ToList();
            // Counted without the filters, so a heading such as "3 of 40 events" shows how much
            // they hid.
            var total = rows.Count(r => r.session == session);
            output.WriteLine($"session of {session}: {picked.Count} of {total} events" + Filters(kindFilter, levelFilter));
            if (picked.Count == 0) continue;
            Table(picked);
        }
        return 0;
    }

    private static string Filters(string? kindFilter, int? levelFilter)
    {
        var parts = new List<string>();
        if (kindFilter != null) parts.Add($"kind {kindFilter}");
        if (levelFilter != null) parts.Add($"level {levelFilter}");
        return parts.Count == 0 ? "" : $" ({string.Join(", ", parts)})";
    }

    private void Table(List<Row> rows)
    {
        // The minimum widths 4 and 6 are the lengths of the headings "kind" and "source". Max
        // throws on an empty list, so Run skips this call when nothing was picked.
        var kindWidth = Math.Max(4, rows.Max(r => r.kind.Length));
        var sourceWidth = Math.Max(6, rows.Max(r => r.source.Length));
        output.WriteLine($"{"time",-12}  {"source".PadRight(sourceWidth)}  {"kind".PadRight(kindWidth)}  {"level",5}  details");
        foreach (var r in rows)
            output.WriteLine($"{r.time,-12}  {r.source.PadRight(sourceWidth)}  {r.kind.PadRight(kindWidth)}  {(r.level?.ToString(CultureInfo.InvariantCulture) ?? ""),5}  {r.details}");
    }

    /// <summary>
    /// Gives null for a line that is not a JSON object or whose values cannot be read; Run counts
    /// those.
    /// </summary>
    private static Row? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) return null;
            // A missing property and one that is not a string both read as "", which triggers the
            // defaults below.
            string Text(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var time = Text("time");
            // Lines written before sessions were marked belong to one earlier session.
            var session = Text("session") is { Length: > 0 } s ? s : "an earlier version";
            var source = Text("source") is { Length: > 0 } src ? src : "native";
            var kind = Text("kind") is { Length: > 0 } k ? k : "native";
            // A number that is not a 32-bit integer, such as 2.5, gives null. A value that is not
            // a number makes TryGetInt32 throw, and the catch below drops the whole line.
            int? level = e.TryGetProperty("level", out var l) && l.TryGetInt32(out var n) ? n : null;
            // Whatever has no column of its own is kept here, strings without quotes and other
            // values as raw JSON: an id "start" and a value 3 become "id=start  value=3".
            var details = string.Join("  ", e.EnumerateObject()
                .Where(p => p.Name is not ("time" or "session" or "source" or "kind" or "level"))
                .Select(p => $"{p.Name}={(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())}"));
            // Times are shown in UTC, and one without an offset is taken as UTC: 14:03:07.5 at
            // +02:00 prints as 12:03:07.500, exactly the 12 characters of the column. Text that is
            // not a time is printed as it stands.
            var clock = DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
                ? t.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) : time;
            return new Row(session, clock, source, kind, level, details);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
