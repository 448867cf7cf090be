using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZarnSpace;

/// <summary>
/// Hides credentials before a URL, a parameter map or a reply reaches a log: the value of every key that contains
/// "token", "pwd", "password", "card_id" or "sign" (in any letter case) becomes "***", also inside JSON carried as
/// a text value. In URLs and form bodies the value of a "name" pair is masked too: the real-name check sends the
/// player's legal name in its query.
/// </summary>
public static class ZarnLogMask
{
    public const string Mask = "***";

    private static readonly string[] SecretParts = ["token", "pwd", "password", "card_id", "sign"];

    // Whole keys masked in queries only: JSON members of that name (products, servers) are no one's identity.
    private const string PersonalKey = "name";

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static bool IsSecret(string key)
    {
        foreach (var part in SecretParts)
        {
            if (key.Contains(part, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>A URL (or a form body) with the values of secret query pairs masked.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return url ?? string.Empty;
        int query = url.IndexOf('?');
        string head = query < 0 ? string.Empty : url[..(query + 1)];
        string pairs = query < 0 ? url : url[(query + 1)..];
        if (query < 0 && !pairs.Contains('='))
            return url;
        var sb = new StringBuilder(url.Length).Append(head);
        bool first = true;
        foreach (var piece in pairs.Split('&'))
        {
            if (!first)
                sb.Append('&');
            first = false;
            int eq = piece.IndexOf('=');
            string key = eq > 0 ? Uri.UnescapeDataString(piece[..eq].Replace('+', ' ')) : string.Empty;
            if (eq > 0 && (IsSecret(key) || string.Equals(key, PersonalKey, StringComparison.OrdinalIgnoreCase)))
                sb.Append(piece, 0, eq + 1).Append(Mask);
            else
                sb.Append(piece);
        }
        return sb.ToString();
    }

    /// <summary>A parameter map as JSON, secrets masked.</summary>
    public static string Map(Dictionary<string, object?>? map) => Text(ZarnJson.Serialize(map));

    /// <summary>A reply or any text: JSON with its secret members masked, else masked like a form body.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        var node = ParseJson(text);
        return node == null ? Url(text) : MaskNode(node)?.ToJsonString(WriteOptions) ?? "null";
    }

    private static JsonNode? ParseJson(string text)
    {
        string trimmed = text.TrimStart();
        if (trimmed.Length == 0 || (trimmed[0] != '{' && trimmed[0] != '['))
            return null;
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonNode? MaskNode(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToArray())
                    obj[key] = IsSecret(key) ? JsonValue.Create(Mask) : MaskNode(Detach(obj[key]));
                return obj;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                    array[i] = MaskNode(Detach(array[i]));
                return array;
            case JsonValue value when value.TryGetValue(out string? s) && ParseJson(s) is { } inner:
                // JSON carried as a text (a channel's login JSON inside "msg").
                return JsonValue.Create(MaskNode(inner)?.ToJsonString(WriteOptions));
            default:
                return node;
        }
    }

    private static JsonNode? Detach(JsonNode? node) => node?.DeepClone();
}
