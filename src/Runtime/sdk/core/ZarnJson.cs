using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ZarnSpace;

/// <summary>
/// The SDK layer's dictionary-based JSON reader and writer. Reading gives plain values: objects as
/// <see cref="Dictionary{TKey,TValue}"/> of text to value in document order, arrays as <see cref="List{T}"/>, texts,
/// integers as <see cref="long"/> (others as <see cref="double"/>), booleans and null. Writing is compact, keeps
/// dictionary order, escapes every character outside printable ASCII as \u with lower-case hex digits, and writes a
/// null text as null.
/// </summary>
public static class ZarnJson
{
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    /// <summary>The value of a JSON text; a <see cref="JsonException"/> when it is not JSON.</summary>
    public static object? Deserialize(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json, ReadOptions);
        return Read(doc.RootElement);
    }

    /// <summary>The object of a JSON text; a <see cref="JsonException"/> when it is not JSON or not an object.</summary>
    public static Dictionary<string, object?> DeserializeObject(string json) =>
        Deserialize(json) as Dictionary<string, object?> ?? throw new JsonException("The JSON text is not an object.");

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder(64);
        Write(sb, value, 0);
        return sb.ToString();
    }

    private static object? Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var p in e.EnumerateObject())
                    map[p.Name] = Read(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                    list.Add(Read(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                return e.TryGetInt64(out long l) ? (object)l : e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static void Write(StringBuilder sb, object? value, int depth)
    {
        if (depth > 64)
            throw new InvalidOperationException("The value is nested too deeply (or refers to itself) to be written as JSON.");
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case char c:
                WriteString(sb, c.ToString());
                break;
            case Enum en:
                sb.Append(System.Convert.ToInt64(en, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case float f:
                // A float written through double would show its binary noise (0.1f as 0.10000000149011612).
                sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null");
                break;
            case double d:
                WriteReal(sb, d);
                break;
            case IFormattable n when IsInteger(value) || value is decimal:
                sb.Append(n.ToString(null, CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!first)
                        sb.Append(',');
                    first = false;
                    WriteString(sb, System.Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    Write(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                break;
            case IEnumerable items:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in items)
                {
                    if (!firstItem)
                        sb.Append(',');
                    firstItem = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                break;
            default:
                WriteString(sb, value.ToString() ?? "");
                break;
        }
    }

    private static bool IsInteger(object value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong;

    private static void WriteReal(StringBuilder sb, double d)
    {
        // JSON has no NaN or infinities.
        if (double.IsFinite(d))
            sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else
            sb.Append("null");
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c >= ' ' && c <= '~')
                        sb.Append(c);
                    else
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
