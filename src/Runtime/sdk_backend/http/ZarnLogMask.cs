using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZarnSpace;

/// <summary>
/// Hides credentials before a URL, a parameter map or a reply reaches a log: the value of every key that contains
/// "token", "pwd", "password", "card_id" or "sign" (in any letter case) becomes "***", also inside JSON carried as
/// a text value. Text that is not JSON (malformed, cut short, nested past the parser's depth, or plain words) is
/// masked by its shape: "key=value", "key": "value" and a bare word after such a key ("invalid token X"). In URLs
/// and form bodies the value of a "name=" pair is masked too: the real-name check sends the player's legal name in
/// its query. Whatever is logged is cut to <see cref="MaxLoggedChars"/>, followed by the whole length.
/// </summary>
public static class ZarnLogMask
{
    public const string Mask = "***";

    /// <summary>The default of <see cref="MaxLoggedChars"/>.</summary>
    public const int DefaultMaxLoggedChars = 4096;

    /// <summary>Most characters of one URL, map or reply a log line shows; 0 or less shows them all.</summary>
    public static int MaxLoggedChars = DefaultMaxLoggedChars;

    private static readonly string[] SecretParts = ["token", "pwd", "password", "card_id", "sign"];

    // Whole keys masked in queries only: JSON members of that name (products, servers) are no one's identity.
    private const string PersonalKey = "name";

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static bool IsSecret(string key) => IsSecret(key.AsSpan());

    /// <summary>A URL (or a form body) with the values of secret query pairs masked.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return url ?? string.Empty;
        string head = Cut(url, out string tail);
        return MaskQuery(head) + tail;
    }

    /// <summary>A parameter map as JSON, secrets masked.</summary>
    public static string Map(Dictionary<string, object?>? map) => Text(ZarnJson.Serialize(map));

    /// <summary>A reply or any text: JSON with its secret members masked, anything else masked by its shape.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        string head = Cut(text, out string tail);
        // A cut text is no whole JSON any more: its shape alone tells where the secrets are.
        var node = tail.Length == 0 ? ParseJson(head) : null;
        string masked = node == null ? Scrub(head) : MaskNode(node)?.ToJsonString(WriteOptions) ?? "null";
        return masked + tail;
    }

    private static bool IsSecret(ReadOnlySpan<char> key)
    {
        foreach (var part in SecretParts)
        {
            if (key.Contains(part, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>The first <see cref="MaxLoggedChars"/> characters; <paramref name="tail"/> tells the whole length when that is not all.</summary>
    private static string Cut(string text, out string tail)
    {
        int max = MaxLoggedChars;
        if (max <= 0 || text.Length <= max)
        {
            tail = string.Empty;
            return text;
        }
        // A surrogate pair is not split.
        int at = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        tail = string.Format(CultureInfo.InvariantCulture, "…({0} chars in all)", text.Length);
        return text[..at];
    }

    private static string MaskQuery(string url)
    {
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
            string key = eq > 0 ? Unescape(piece[..eq]) : string.Empty;
            if (eq > 0 && (IsSecret(key) || string.Equals(key, PersonalKey, StringComparison.OrdinalIgnoreCase)))
                sb.Append(piece, 0, eq + 1).Append(Mask);
            else
                sb.Append(piece);
        }
        return sb.ToString();
    }

    // A cut URL may end inside an escape: the key is then read as it stands.
    private static string Unescape(string key)
    {
        try
        {
            return Uri.UnescapeDataString(key.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return key;
        }
    }

    /// <summary>
    /// Masks by shape: after every word (letters, digits, "_" and "-") that names a secret, with its closing quote
    /// if any, the value that follows "=" or ":", or after white space the next bare word, becomes "***". A quoted
    /// value (also one quoted with escaped quotes, as in JSON carried as text) is masked up to its closing quote, or
    /// to the end when the text was cut inside it; an object or array value is left for its own members.
    /// </summary>
    internal static string Scrub(string text)
    {
        StringBuilder? sb = null;
        int copied = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (!IsWordChar(text[i]))
            {
                i++;
                continue;
            }
            int wordStart = i;
            while (i < text.Length && IsWordChar(text[i]))
                i++;
            var word = text.AsSpan(wordStart, i - wordStart);
            // A "name" pair is masked as in queries: a form body carries the legal name that way.
            bool pairOnly = word.Equals(PersonalKey, StringComparison.OrdinalIgnoreCase);
            if (!(pairOnly || IsSecret(word)) || !TryFindValue(text, i, pairOnly, out int valueStart, out int valueEnd))
                continue;
            sb ??= new StringBuilder(text.Length + 16);
            sb.Append(text, copied, valueStart - copied).Append(Mask);
            copied = valueEnd;
            i = valueEnd;
        }
        if (sb == null)
            return text;
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool TryFindValue(string text, int at, bool pairOnly, out int start, out int end)
    {
        start = end = at;
        int n = text.Length;
        if (pairOnly)
        {
            if (at >= n || text[at] != '=')
                return false;
            start = end = at + 1;
            while (end < n && text[end] is not ('&' or ';') && !char.IsWhiteSpace(text[end]))
                end++;
            return end > start;
        }
        // The key's closing quote, plain or escaped.
        while (at < n && text[at] is '"' or '\'' or '\\')
            at++;
        int afterKey = at;
        while (at < n && char.IsWhiteSpace(text[at]))
            at++;
        bool separated = at < n && text[at] is '=' or ':';
        if (separated)
        {
            at++;
            while (at < n && char.IsWhiteSpace(text[at]))
                at++;
        }
        else if (at == afterKey)
        {
            // "token," or "tokens}": a word and no value after it.
            return false;
        }
        if (at >= n || text[at] is '{' or '[')
            return false;

        int quote = at;
        while (quote < n && text[quote] == '\\')
            quote++;
        if (quote < n && text[quote] is '"' or '\'')
        {
            // A quoted value ends at the same quote, escaped as deep as it opened.
            string closing = text.Substring(at, quote - at + 1);
            start = quote + 1;
            end = closing.Length == 1 ? PlainQuoteEnd(text, start, closing[0]) : IndexOrEnd(text, closing, start);
            return true;
        }
        if (!separated && !IsWordChar(text[at]))
            return false;
        start = at;
        end = at;
        while (end < n && !char.IsWhiteSpace(text[end]) && text[end] is not ('&' or ',' or ';' or '}' or ']' or '"' or '\'' or '\\' or '<' or '>' or ')'))
            end++;
        return end > start;
    }

    // The next quote that is not escaped by a backslash, or the end.
    private static int PlainQuoteEnd(string text, int from, char quote)
    {
        for (int i = from; i < text.Length; i++)
        {
            if (text[i] == '\\')
                i++;
            else if (text[i] == quote)
                return i;
        }
        return text.Length;
    }

    private static int IndexOrEnd(string text, string value, int from)
    {
        int found = text.IndexOf(value, from, StringComparison.Ordinal);
        return found < 0 ? text.Length : found;
    }

    private static bool IsWordChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-';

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
            case JsonValue value when value.TryGetValue(out string? s):
                // JSON carried as a text (a channel's login JSON inside "msg"), or words that quote a secret.
                return JsonValue.Create(ParseJson(s) is { } inner ? MaskNode(inner)?.ToJsonString(WriteOptions) : Scrub(s));
            default:
                return node;
        }
    }

    private static JsonNode? Detach(JsonNode? node) => node?.DeepClone();
}
