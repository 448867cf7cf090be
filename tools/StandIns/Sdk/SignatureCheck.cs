using System.Security.Cryptography;
using System.Text;

namespace StandIns;

/// <summary>
/// The backend's check of "z_sign": the decoded values of the signed pairs (a later pair of the same key replacing
/// an earlier one, empty values dropped), ordered by key (<see cref="SignKeyOrder"/>) and joined with "&amp;"; the
/// app key inserted at the index the last digit of "z_timestamp" gives; the MD5 of that text in lower-case hex.
/// </summary>
public static class SignatureCheck
{
    public const string SignKey = "z_sign";
    public const string TimestampKey = "z_timestamp";

    /// <summary>The text that is hashed, or null when the pairs carry no usable timestamp.</summary>
    public static string? SignedText(IEnumerable<KeyValuePair<string, string>> pairs, string appKey)
    {
        var latest = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
            latest[key] = value;
        if (!latest.TryGetValue(TimestampKey, out var timestamp) || timestamp.Length == 0 || !char.IsAsciiDigit(timestamp[^1]))
            return null;
        var joined = string.Join("&", latest.Where(p => p.Value.Length > 0).OrderBy(p => p.Key, SignKeyOrder.Instance).Select(p => p.Value));
        int at = Math.Min(timestamp[^1] - '0', joined.Length);
        return joined.Insert(at, appKey);
    }

    /// <summary>The signature of the pairs, or null when they carry no usable timestamp.</summary>
    public static string? Expected(IEnumerable<KeyValuePair<string, string>> pairs, string appKey) =>
        SignedText(pairs, appKey) is { } text ? Md5Hex(text) : null;

    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Splits a query or form body: pieces at "&amp;", each with exactly one "=" giving a pair, both sides decoded
    /// ("+" a space, "%XX" a UTF-8 byte). Other pieces are not pairs.
    /// </summary>
    public static List<KeyValuePair<string, string>> Pairs(string encoded)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(encoded))
            return pairs;
        foreach (var piece in encoded.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2)
                pairs.Add(new(Decode(parts[0]), Decode(parts[1])));
        }
        return pairs;
    }

    /// <summary>
    /// Checks the last "z_sign" pair against the pairs before and after it; false when it is missing, when the
    /// timestamp is, or when it does not match.
    /// </summary>
    public static bool Verify(IReadOnlyList<KeyValuePair<string, string>> pairs, string appKey)
    {
        int at = -1;
        for (int i = pairs.Count - 1; i >= 0 && at < 0; i--)
        {
            if (pairs[i].Key == SignKey)
                at = i;
        }
        if (at < 0)
            return false;
        var expected = Expected(pairs.Where((_, i) => i != at), appKey);
        return expected != null && string.Equals(expected, pairs[at].Value, StringComparison.Ordinal);
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
