using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
        TypeInfoResolver = JsonTypeInfoResolver.Combine(JsonRecordTypes.Default, new DefaultJsonTypeInfoResolver()).WithAddedModifier(DeclarationOrder),
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static string ToJson<T>(T record, bool indented = false) => JsonSerializer.Serialize(record, indented ? Indented : Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on text that is not a valid record.</summary>
    public static T FromJson<T>(string text) where T : new()
    {
        if (string.IsNullOrWhiteSpace(text)) return new T();
        return JsonSerializer.Deserialize<T>(text, Options) ?? new T();
    }

    // The serializer on its own writes a derived class's members before its base's, and properties
    // before fields. Records are written base class first, each class in declaration order; an
    // auto-property sits where its backing field was declared.
    internal static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, i) => (p, depth: Depth(p), token: Token(p), i))
            .OrderBy(x => x.p.Order).ThenBy(x => x.depth).ThenBy(x => x.token).ThenBy(x => x.i)
            .Select(x => x.p)
            .ToList();
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }

    private static int Depth(JsonPropertyInfo p)
    {
        var d = 0;
        for (var t = (p.AttributeProvider as MemberInfo)?.DeclaringType; t != null; t = t.BaseType) d++;
        return d;
    }

    private static long Token(JsonPropertyInfo p)
    {
        switch (p.AttributeProvider)
        {
            case FieldInfo f:
                return f.MetadataToken;
            case PropertyInfo prop:
                var backing = prop.DeclaringType?.GetField($"<{prop.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
                return backing?.MetadataToken ?? long.MaxValue;
            default:
                return long.MaxValue;
        }
    }
}
