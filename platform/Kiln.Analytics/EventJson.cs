/*
 * Turns an analytics event into one line of JSON text. Line writes the fixed fields and hands the
 * properties to WriteObject, which passes each value to WriteValue; that calls itself or
 * WriteObject for nested lists and maps, with a depth count that ends the recursion. The writer
 * does not indent and escapes line breaks inside strings, so the result stays on one line, as the
 * line-based queue file needs.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kiln.Analytics;

/// <summary>Writes one event as a single JSON line; property values of any kind become JSON values.</summary>
internal static class EventJson
{
    /// <summary>
    /// Carries no offset: a DateTimeOffset is written as its own clock time, so 10:00 at +02:00
    /// ends in 10:00:00.000.
    /// </summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    public static string Line(AnalyticsEvent e)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("#type", e.Type);
            if (e.Name is not null) w.WriteString("#event_name", e.Name);
            w.WriteString("#time", e.Time.ToString(DateTimeFormat, CultureInfo.InvariantCulture));
            w.WriteString("#uuid", e.Uuid);
            w.WriteString("#distinct_id", e.DistinctId);
            if (e.AccountId is not null) w.WriteString("#account_id", e.AccountId);
            w.WritePropertyName("properties");
            WriteObject(w, e.Properties, depth: 0);
            w.WriteEndObject();
        }
        // Read only once the writer is disposed, since disposal flushes its last bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private const int MaxDepth = 8;

    private static void WriteObject(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>> properties, int depth)
    {
        w.WriteStartObject();
        foreach (var (key, value) in properties)
        {
            w.WritePropertyName(key);
            WriteValue(w, value, depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Property values start at depth 1 and each nesting adds one, so a non-null value at depth 9
    /// is written as its ToString text, whatever its kind.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        // A value that contains itself must not hang the writer.
        if (depth > MaxDepth) { w.WriteStringValue(value?.ToString()); return; }
        // Order matters: strings and both kinds of map are also IEnumerable, so they must match
        // before the list case or they would come out as arrays.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case DateTime t: w.WriteStringValue(t.ToString(DateTimeFormat, CultureInfo.InvariantCulture)); break;
            case DateTimeOffset t: w.WriteStringValue(t.ToString(DateTimeFormat, CultureInfo.InvariantCulture)); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            // NaN and the infinities: JSON has no number for them and the writer would throw.
            case float or double: w.WriteNullValue(); break;
            case decimal m: w.WriteNumberValue(m); break;
            case byte or sbyte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            // Kept apart from the other integers because Convert.ToInt64 overflows above
            // long.MaxValue.
            case ulong u: w.WriteNumberValue(u); break;
            case Enum en: w.WriteStringValue(en.ToString()); break;
            case IEnumerable<KeyValuePair<string, object?>> map: WriteObject(w, map, depth); break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
