using Gemfall.Data;

namespace Gemfall.LevelServer;

/// <summary>
/// Loads the level files of a folder into the store, in name order, each checked by the game's
/// validator like a save. A text already stored is not stored twice, so an import can be repeated.
/// </summary>
public static class LevelImport
{
    public sealed record Result(List<(string file, int id)> took, List<(string file, int id)> alreadyStored, List<string> refused);

    /// <summary>The shipped levels, copied beside the server when it is built.</summary>
    public static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <exception cref="StoreException">The folder cannot be listed.</exception>
    public static async Task<Result> RunAsync(LevelStore store, string dir, long maxBytes)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(dir, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new StoreException($"{dir}: the folder cannot be read ({e.Message})");
        }
        Array.Sort(files, StringComparer.Ordinal);

        var refused = new List<string>();
        var accepted = new List<(string file, string text)>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            try
            {
                if (new FileInfo(file).Length > maxBytes) { refused.Add($"{name}: larger than {maxBytes} bytes"); continue; }
                var text = await File.ReadAllTextAsync(file);
                LevelFile.Parse(text, name);
                accepted.Add((name, text));
            }
            catch (LevelFormatException e) { refused.Add(LevelEndpoints.OneLine(e.Message)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refused.Add($"{name}: cannot be read ({LevelEndpoints.OneLine(e.Message)})");
            }
        }

        var ids = await store.AddManyAsync(accepted.Select(a => a.text).ToList());
        var result = new Result(new(), new(), refused);
        for (var i = 0; i < ids.Length; i++)
            (ids[i] > 0 ? result.took : result.alreadyStored).Add((accepted[i].file, Math.Abs(ids[i])));
        return result;
    }
}
