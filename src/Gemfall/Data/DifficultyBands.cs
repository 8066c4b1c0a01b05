using System.Globalization;
using System.Text.Json;

namespace Gemfall.Data;

/// <summary>
/// The designed difficulty curve (content/bands.json): per level the band the named bot's win
/// rate should fall in, and the tolerance a measurement with fewer runs is allowed outside it.
/// </summary>
public sealed class DifficultyBands
{
    public string bot = "greedy";
    public double tolerance;
    public readonly SortedDictionary<int, (double min, double max)> levels = new();

    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, "bands.json");

    public static DifficultyBands Read(string path) => Parse(File.ReadAllText(path), path);

    public static DifficultyBands Parse(string text, string name)
    {
        var b = new DifficultyBands();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("bot", out var bot)) b.bot = bot.GetString() ?? b.bot;
            if (root.TryGetProperty("tolerance", out var tol)) b.tolerance = tol.GetDouble();
            if (!root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{name}: 'levels' must be an array of {{level, min, max}}");
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var level = e.GetProperty("level").GetInt32();
                var (min, max) = (e.GetProperty("min").GetDouble(), e.GetProperty("max").GetDouble());
                if (min is < 0 or > 1 || max is < 0 or > 1 || min > max)
                    throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name}: level {level}: the band {min}-{max} is not a range of win rates from 0 to 1"));
                if (!b.levels.TryAdd(level, (min, max))) throw new FormatException($"{name}: level {level} is given twice");
                i++;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"{name}: {e.Message}", e);
        }
        if (b.tolerance is < 0 or > 0.5) throw new FormatException($"{name}: 'tolerance' must lie from 0 to 0.5");
        return b;
    }

    /// <summary>Whether a measured rate is inside the level's band widened by the tolerance; levels without a band always are.</summary>
    public bool Holds(int level, double winRate) =>
        !levels.TryGetValue(level, out var band) || (winRate >= band.min - tolerance - 1e-9 && winRate <= band.max + tolerance + 1e-9);
}
