using System.Reflection;
using System.Text.Json;
using Gemfall.Runtime;

namespace Gemfall.Data;

/// <summary>
/// The level designer's check of level files: everything the board needs to be built, and beyond that
/// what the game's reader forgives (absent or misspelt keys) and what would keep a board from ever
/// settling. One line per file.
/// </summary>
public static class LevelValidation
{
    public const int ExitValid = 0, ExitInvalid = 1, ExitUnreadable = 2;

    /// <summary>
    /// Fewest colours with which a board always settles. A piece placed without a colour draws one that
    /// completes no line with the pieces already coloured, and in board order only the two to its left and
    /// the two below it are: at most two colours are ruled out, so a third always remains. With two, a
    /// piece between a pair of one colour and a pair of the other has none left and the draw never ends;
    /// with one, every refill of three in a row matches again.
    /// </summary>
    public const int MinColorCount = 3;

    /// <summary>Keys a level file may leave out: the level number is given when it is loaded.</summary>
    private static readonly string[] OptionalKeys = { nameof(Level.id), nameof(Level.internalId) };

    private static readonly string[] Keys = typeof(Level).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    /// <summary>
    /// Writes "&lt;file&gt;: OK" or the file's first fault for each file. With no files, checks every level
    /// that the settings list in the content folder found from <paramref name="startDirectory"/> (see
    /// <see cref="ContentRootFor"/>), naming them relative to it. Returns <see cref="ExitValid"/> when all
    /// are valid, <see cref="ExitUnreadable"/> when a file could not be read, else <see cref="ExitInvalid"/>.
    /// </summary>
    public static int Run(IEnumerable<string> files, TextWriter output, string startDirectory, string? contentRoot = null)
    {
        var list = files.Select(f => (path: Path.Combine(startDirectory, f), name: f)).ToList();
        if (list.Count == 0)
        {
            var root = contentRoot ?? ContentRootFor(startDirectory);
            var settings = Path.Combine(root, GameSettings.FileName);
            try
            {
                var text = LevelFile.ReadText(settings, Relative(startDirectory, settings));
                list = GameSettings.Parse(text, Relative(startDirectory, settings)).levels
                    .Select(n => Path.Combine(root, "levels", n))
                    .Select(p => (p, Relative(startDirectory, p)))
                    .ToList();
            }
            catch (LevelFormatException e)
            {
                output.WriteLine(e.Message);
                return ExitUnreadable;
            }
            catch (GameSettingsException e)
            {
                output.WriteLine(e.Message);
                return ExitInvalid;
            }
        }

        var code = ExitValid;
        foreach (var (path, name) in list)
        {
            try
            {
                Check(LevelFile.ReadText(path, name), name);
                output.WriteLine($"{name}: OK");
            }
            catch (LevelFormatException e)
            {
                code = Math.Max(code, e.unreadable ? ExitUnreadable : ExitInvalid);
                output.WriteLine(e.Message);
            }
        }
        return code;
    }

    /// <summary>
    /// The content folder to check when no file is named: GEMFALL_CONTENT if set; else the first
    /// "content" folder holding the settings found walking up from <paramref name="startDirectory"/>, so
    /// that in a source tree the levels being edited are checked, not the copy beside a build; else the
    /// game's own content folder.
    /// </summary>
    public static string ContentRootFor(string startDirectory)
    {
        var env = Environment.GetEnvironmentVariable("GEMFALL_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, GameSettings.FileName))) return c;
        }
        return Content.Root;
    }

    private static string Relative(string from, string path) => Path.GetRelativePath(from, path);

    /// <summary>Checks a level text strictly; throws a <see cref="LevelFormatException"/> naming the first fault.</summary>
    public static Level Check(string text, string name)
    {
        var level = LevelFile.Deserialize(text, name);
        CheckKeys(text, name);
        LevelFile.Check(level, name);
        CheckSettles(level, name);
        return level;
    }

    /// <summary>
    /// Refuses what would keep the board from ever settling: too few colours, and portals that pass
    /// pieces round in a circle (an exit above its own entrance in one column, or exits above each
    /// other's entrances). The level must already pass the walk.
    /// </summary>
    public static void CheckSettles(Level level, string name)
    {
        if (level.colorCount < MinColorCount)
            throw new LevelFormatException($"{name}: 'colorCount' is {level.colorCount}; a level needs at least {MinColorCount} colours, with fewer the board may never settle");

        var portals = LevelLayout.Decode(level).portals;
        for (var i = 0; i < portals.Count; i++)
        {
            var p = portals[i];
            if (p.outX == p.inX && p.outY > p.inY)
                throw new LevelFormatException($"{name}: portal pair {i + 1}: its exit ({p.outX}, {p.outY}) is above its entrance ({p.inX}, {p.inY}) in the same column, so pieces would go round it for ever");
        }
        if (PortalCycle(portals) is { } cycle)
        {
            var pairs = cycle.Select(i => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            var list = string.Join(", ", pairs[..^1]) + " and " + pairs[^1];
            throw new LevelFormatException($"{name}: portal pairs {list} feed each other in a circle (each exit stands above the next pair's entrance in its column), so pieces would go round them for ever");
        }
    }

    /// <summary>
    /// Pair i feeds pair j when j's entrance lies below i's exit in the same column: what leaves the exit
    /// falls towards it. A circle of such pairs is returned in order of travel, starting at its lowest pair.
    /// </summary>
    private static List<int>? PortalCycle(List<(int inX, int inY, int outX, int outY)> portals)
    {
        bool Feeds(int i, int j) => i != j && portals[i].outX == portals[j].inX && portals[j].inY < portals[i].outY;

        var state = new int[portals.Count]; // 0 unvisited, 1 on the current path, 2 done
        var path = new List<int>();
        List<int>? Visit(int i)
        {
            state[i] = 1;
            path.Add(i);
            for (var j = 0; j < portals.Count; j++)
            {
                if (!Feeds(i, j)) continue;
                if (state[j] == 1)
                {
                    var cycle = path[path.IndexOf(j)..];
                    var start = cycle.IndexOf(cycle.Min());
                    return [.. cycle[start..], .. cycle[..start]];
                }
                if (state[j] == 0 && Visit(j) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[i] = 2;
            return null;
        }
        for (var i = 0; i < portals.Count; i++)
            if (state[i] == 0 && Visit(i) is { } found) return found;
        return null;
    }

    /// <summary>
    /// The game reads absent keys as defaults and skips unknown ones; a designer's file says everything
    /// once, so a misspelt key does not silently fall back to a default.
    /// </summary>
    private static void CheckKeys(string text, string name)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new LevelFormatException($"{name}: a level file holds one JSON object, this one holds {root.ValueKind.ToString().ToLowerInvariant()}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            var key = property.Name;
            if (!Keys.Contains(key))
            {
                var hint = Closest(key) is { } near ? $" (did you mean '{near}'?)" : "";
                throw new LevelFormatException($"{name}: '{key}' is not a level key{hint}");
            }
            if (!seen.Add(key)) throw new LevelFormatException($"{name}: '{key}' is given twice");
        }
        foreach (var key in Keys)
            if (!seen.Contains(key) && !OptionalKeys.Contains(key))
                throw new LevelFormatException($"{name}: '{key}' is missing{MissingHint(key)}");
    }

    private static string MissingHint(string key) =>
        key == nameof(Level.stars) ? " (three score thresholds, such as [1000, 2000, 3000])"
        : typeof(Level).GetField(key)!.FieldType == typeof(int) ? ""
        : " (an empty list is [])";

    /// <summary>The level key a misspelt one most likely meant: same letters in another case, or at most two edits away.</summary>
    private static string? Closest(string key)
    {
        var best = (key: (string?)null, distance: 3);
        foreach (var k in Keys)
        {
            var d = string.Equals(k, key, StringComparison.OrdinalIgnoreCase) ? 0 : EditDistance(k.ToLowerInvariant(), key.ToLowerInvariant());
            if (d < best.distance) best = (k, d);
        }
        return best.key;
    }

    private static int EditDistance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
