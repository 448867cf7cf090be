/*
 * Turns one event into self-contained UTF-8 JSON bytes, so that a batch can be built by joining
 * events with commas. Encode writes the fixed fields first, then the merged properties, passing
 * each value to WriteValue, which picks the JSON form from the runtime type and recurses into maps
 * and lists. The buffer and writer are kept per thread and reset at each call, so concurrent
 * callers need no lock.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>Encodes one analytics event as the JSON object a batch carries: type, event, time, distinct_id, account_id, properties.</summary>
internal static class AnalyticsEventWriter
{
    /// <summary>
    /// A property's own value is at depth 0, so maps and lists open at depths 0 to 7; one at depth
    /// 8 is written as its text by the default case. This also ends the recursion when a map
    /// contains itself.
    /// </summary>
    private const int MaxDepth = 8;

    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    /// <summary>
    /// The event's bytes. <paramref name="super"/> properties come first and the event's own replace them key by key.
    /// </summary>
    public static byte[] Encode(string type, string? eventName, DateTimeOffset time, string distinctId, string? accountId,
        IDictionary<string, object>? super, IDictionary<string, object>? own)
    {
        var b = buffer ??= new ArrayBufferWriter<byte>(512);
        b.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(b, new JsonWriterOptions { SkipValidation = false });
        // Also drops whatever an earlier call left half-written by throwing; otherwise this event
        // would continue inside that unfinished object.
        w.Reset(b);
        w.WriteStartObject();
        w.WriteString("type", type);
        if (eventName != null)
            w.WriteString("event", eventName);
        else
            w.WriteNull("event");
        w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
        w.WriteString("distinct_id", distinctId);
        if (accountId != null)
            w.WriteString("account_id", accountId);
        else
            w.WriteNull("account_id");
        w.WritePropertyName("properties");
        w.WriteStartObject();
        if (super != null)
        {
            foreach (var (key, value) in super)
            {
                // Skipping keys the event also has keeps names unique, as the writer does not
                // reject duplicates: super {a:1, b:2} with own {b:3} gives a:1, b:3.
                if (key != null && own?.ContainsKey(key) != true)
                    WriteProperty(w, key, value, 0);
            }
        }
        if (own != null)
        {
            foreach (var (key, value) in own)
            {
                if (key != null)
                    WriteProperty(w, key, value, 0);
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        // Copied because the next call on this thread overwrites the buffer while these bytes may
        // still be queued.
        return b.WrittenSpan.ToArray();
    }

    private static void WriteProperty(Utf8JsonWriter w, string key, object? value, int depth)
    {
        w.WritePropertyName(key);
        WriteValue(w, value, depth);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool flag:
                w.WriteBooleanValue(flag);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case float or double:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity and the writer throws on them, so they become null.
                if (double.IsFinite(d))
                    w.WriteNumberValue(d);
                else
                    w.WriteNullValue();
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case DateTime dt:
                w.WriteStringValue(dt.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                break;
            case DateTimeOffset dto:
                w.WriteStringValue(dto.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case IDictionary<string, object> map when depth < MaxDepth:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    if (k != null)
                        WriteProperty(w, k, v, depth + 1);
                }
                w.WriteEndObject();
                break;
            // Strings and string-to-object maps are enumerable too, so their cases must stay above
            // this one. A Dictionary<string, int> does land here, and its pairs become texts such
            // as "[a, 1]".
            case IEnumerable list when depth < MaxDepth:
                w.WriteStartArray();
                foreach (var item in list)
                    WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
