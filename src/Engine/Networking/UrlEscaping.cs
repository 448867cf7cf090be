/*
 * Converts text to and from form-style URL escapes and builds whole form bodies from them. Both
 * directions work on UTF-8 bytes rather than chars: AppendEscaped writes each byte as itself, "+"
 * or "%XX", and Unescape gathers bytes and decodes them together at the end. EncodeForm runs keys
 * and values through AppendEscaped, so a "&" or "=" inside a field cannot be taken for a
 * separator.
 */
using System.Text;

namespace Engine.Networking;

/// <summary>
/// Form-style URL escaping (application/x-www-form-urlencoded over UTF-8): letters, digits and "-._*" stay,
/// a space becomes "+", every other byte becomes "%XX".
/// </summary>
internal static class UrlEscaping
{
    private const string Hex = "0123456789ABCDEF";

    internal static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            return text;
        var sb = new StringBuilder(text.Length + 16);
        AppendEscaped(sb, text);
        return sb.ToString();
    }

    internal static void AppendEscaped(StringBuilder sb, string text)
    {
        // A char outside ASCII yields several escapes: "é" is the bytes C3 A9 and becomes
        // "%C3%A9".
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        foreach (byte b in bytes)
        {
            if (IsUnreserved(b))
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
    }

    /// <summary>Reverses <see cref="Escape"/>: "+" is a space, "%XX" a byte; a malformed "%" stays as it is.</summary>
    internal static string Unescape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOfAny(['%', '+']) < 0)
            return text;
        // Bytes are collected first because one character may be spread over several "%XX" groups,
        // which only decode correctly together.
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < text.Length && HexValue(text[i + 1]) >= 0 && HexValue(text[i + 2]) >= 0)
            {
                // "%2B" gives 2 * 16 + 11 = 43, which is "+"; it goes in as a byte and is not
                // turned into a space.
                bytes.Add((byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2])));
                i += 2;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Both halves of a surrogate pair must be encoded together, as one four-byte
                // sequence.
                int n = new Rune(c, text[i + 1]).EncodeToUtf8(utf8);
                for (int k = 0; k < n; k++)
                    bytes.Add(utf8[k]);
                i++;
            }
            else
            {
                // A lone surrogate has no UTF-8 form, so the replacement character stands in for
                // it.
                int n = (Rune.TryCreate(c, out var rune) ? rune : Rune.ReplacementChar).EncodeToUtf8(utf8);
                for (int k = 0; k < n; k++)
                    bytes.Add(utf8[k]);
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    /// <summary>The body of a URL-encoded form: fields in the order given, a null value sent as empty.</summary>
    internal static byte[] EncodeForm(IEnumerable<KeyValuePair<string, string?>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            ArgumentNullException.ThrowIfNull(key, "form field name");
            // The fields ("a", "1") and ("b", null) give "a=1&b=".
            if (sb.Length > 0)
                sb.Append('&');
            AppendEscaped(sb, key);
            sb.Append('=');
            AppendEscaped(sb, value ?? string.Empty);
        }
        // Escaped text is pure ASCII.
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'*';

    /// <summary>
    /// Returns -1 for a char that is not a hex digit, which is how Unescape spots a malformed "%".
    /// Lower case is accepted too, though Escape writes upper case.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
