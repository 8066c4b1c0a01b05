using System.Text.Json;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// How a script's game starts, from its leading `start` lines: what a recording needs to replay the same
/// session (the seed, the level, the screen, the wall clock, the language and the save it began from).
/// Every value is optional; the runner's own defaults and its command line fill the rest.
/// </summary>
public sealed class ScriptStart
{
    public int? seed;
    public int? level;
    public string? levelFile;
    /// <summary>The game's screen in pixels; the layout depends on its shape, so taps land where they did.</summary>
    public (int width, int height)? screen;
    /// <summary>The wall clock when the game starts; it runs on with game time.</summary>
    public DateTimeOffset? clock;
    public string? lang;
    /// <summary>The save the game starts from, as the save file's JSON ({"ints":{...},"texts":{...}}).</summary>
    public string? save;
    /// <summary>
    /// The desktop's stand-in for the native library, with advertisements "on", "off" or "instant": a
    /// session recorded in the window replays with the same consent request, ads and dialogs. Only a host
    /// that has that stand-in honours it; null keeps the runner's own.
    /// </summary>
    public string? ads;
    /// <summary>The remote configuration that stand-in delivers (JSON), when the session had one.</summary>
    public string? remoteConfig;

    /// <summary>The embedded save as a store in memory; a save that is not one is a <see cref="FormatException"/>.</summary>
    public MemoryPreferenceStore SaveStore() => ReadSave(save ?? "{}");

    internal static MemoryPreferenceStore ReadSave(string json)
    {
        var store = new MemoryPreferenceStore();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the save must be a JSON object");
            foreach (var part in doc.RootElement.EnumerateObject())
            {
                if (part.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"the save's \"{part.Name}\" must be an object");
                foreach (var e in part.Value.EnumerateObject())
                    switch (part.Name)
                    {
                        case "ints" when e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out var v):
                            store.SetInt(e.Name, v);
                            break;
                        case "texts" when e.Value.ValueKind == JsonValueKind.String:
                            store.SetString(e.Name, e.Value.GetString()!);
                            break;
                        case "ints" or "texts":
                            throw new FormatException($"the save's {part.Name}.{e.Name} is not a{(part.Name == "ints" ? " whole number" : " text")}");
                        default:
                            throw new FormatException($"the save has \"{part.Name}\"; it holds only ints and texts");
                    }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"the save is not JSON ({e.Message.Split('\n')[0]})");
        }
        return store;
    }
}
