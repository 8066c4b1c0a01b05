using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gemfall.Runtime;

/// <summary>
/// Plain records as JSON: public fields as keys in declaration order, enumerations as integers,
/// lists as arrays. Reading overwrites a freshly constructed record, so absent keys keep the
/// constructor's values; unknown keys are ignored.
/// </summary>
public static class JsonRecord
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        IgnoreReadOnlyFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static string ToJson<T>(T record, bool indented = false) => JsonSerializer.Serialize(record, indented ? Indented : Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on text that is not a valid record.</summary>
    public static T FromJson<T>(string text) where T : new()
    {
        if (string.IsNullOrWhiteSpace(text)) return new T();
        return JsonSerializer.Deserialize<T>(text, Options) ?? new T();
    }
}
