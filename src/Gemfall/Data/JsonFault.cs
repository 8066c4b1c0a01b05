/*
 * Rewrites a JsonException as a single line for the person editing the file. Describe builds the
 * position and the key path, then looks the key up by reflection among the record's public fields,
 * so the field's declared type decides what the message says was expected. Faults that are not
 * conversion failures keep the first sentence of the serializer's own message.
 */
using System.Reflection;
using System.Text.Json;

namespace Gemfall.Data;

/// <summary>
/// Turns a serializer failure on a record text into one line a designer can act on: where the
/// fault is and what the key should hold, without the serializer's type names.
/// </summary>
internal static class JsonFault
{
    public static string Describe<T>(JsonException e) => Describe(typeof(T), e);

    public static string Describe(Type record, JsonException e)
    {
        var where = e.LineNumber is { } line ? $" at line {line + 1}" + (e.BytePositionInLine is { } col ? $", column {col + 1}" : "") : "";
        // A bare "$" means the root and gives no path; "$.items[3]" becomes "items[3]".
        var path = e.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : null;
        var message = FirstSentence(e.Message);
        if (message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal) && path != null)
        {
            // Only the top-level key is looked up: "items[3]" gives "items", and the bracket in
            // the path then selects the element type, so the message asks for an integer rather
            // than a list.
            var key = path.Split('[', '.')[0];
            var field = record.GetField(key, BindingFlags.Public | BindingFlags.Instance);
            var expected = field != null ? Expected(field.FieldType, path.Contains('[')) : "another kind of value";
            return $"invalid JSON{where}: '{path}' must be {expected}";
        }
        return $"invalid JSON{where}{(path != null ? $" (near '{path}')" : "")}: {message}";
    }

    private static string Expected(Type t, bool element)
    {
        var item = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[0] : null;
        if (element && item != null) return One(item);
        if (item != null) return $"a list of {Many(item)}";
        return One(t);
    }

    private static string One(Type t) =>
        t == typeof(string) ? "a text" :
        t == typeof(bool) ? "true or false" :
        t.IsEnum || t == typeof(int) ? "an integer" : $"a {t.Name}";

    private static string Many(Type t) =>
        t == typeof(string) ? "texts" :
        t == typeof(bool) ? "true/false values" : "integers";

    private static string FirstSentence(string m)
    {
        // The serializer appends its own path and position to the message; they are cut because
        // the caller has already put them in readable form.
        m = m.Split('\n')[0];
        foreach (var cut in new[] { " Path:", " LineNumber:" })
        {
            var i = m.IndexOf(cut, StringComparison.Ordinal);
            if (i > 0) m = m[..i];
        }
        return m.Trim().TrimEnd('.');
    }
}
