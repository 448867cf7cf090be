using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Orin;

/// <summary>
/// Text operations: URL and pattern tests, ASCII case-insensitive comparison and hashing, unique names for copies
/// ("Item", "Item 1", "Item 2", …), line-end normalisation and byte-order-mark removal.
/// </summary>
/// <remarks>The comparisons expect non-null texts.</remarks>
public static class StringHelper
{
    private const string Octet = "(25[0-5]|2[0-4][0-9]|[01][0-9]{2}|[1-9][0-9]|[0-9])";
    private const string FirstOctet = "(25[0-5]|2[0-4][0-9]|[01][0-9]{2}|[1-9][0-9]|[1-9])";

    /// <summary>http, https or ftp; optional user information; an IPv4 address, "localhost" or a host name under a
    /// known or two-letter top-level domain; optional port; optional path.</summary>
    public const string UrlPattern =
        @"^(http|https|ftp)\://([a-zA-Z0-9\.\-]+(\:[a-zA-Z0-9\.&;%\$\-]+)*@)*(" +
        FirstOctet + @"\." + Octet + @"\." + Octet + @"\." + Octet +
        @"|localhost|([a-zA-Z0-9\-]+\.)*[a-zA-Z0-9\-]+\.(com|edu|gov|int|mil|net|org|biz|arpa|info|name|pro|aero|coop|museum|[a-zA-Z]{2}))" +
        @"(\:[0-9]+)*(/($|[a-zA-Z0-9\.\,\?\'\\\+&;%\$#\=~_\-]+))*$";

    private static readonly char[] lowerCharMapArray = CreateLowerCharMap();

    private static readonly Func<string, string> stringUniqueName = static s => s;

    /// <summary>A table over every UTF-16 unit, U+FFFF included, mapping ASCII capitals to lower case and all else to itself.</summary>
    internal static char[] CreateLowerCharMap()
    {
        var map = new char[char.MaxValue + 1];
        for (int i = 0; i < map.Length; i++)
            map[i] = (char)i;
        for (char c = 'A'; c <= 'Z'; c++)
            map[c] = (char)(c + ('a' - 'A'));
        return map;
    }

    public static bool CheckIsUrl(string? url) => RegexMatch(url, UrlPattern);

    /// <summary>Whether <paramref name="pattern"/> matches; false for a text of blanks only.</summary>
    public static bool RegexMatch(string? input, string pattern)
    {
        if (string.IsNullOrEmpty(input) || input.Trim().Length == 0)
            return false;
        return Regex.IsMatch(input, pattern);
    }

    public static bool IEquals(string str1, string str2) => string.Equals(str1, str2, StringComparison.OrdinalIgnoreCase);

    public static bool IContains(string str1, string str2) => str1.Contains(str2, StringComparison.OrdinalIgnoreCase);

    public static int IIndexOf(string str1, string str2) => str1.IndexOf(str2, StringComparison.OrdinalIgnoreCase);

    public static bool StartsWith(string str, string val) => str.AsSpan().StartsWith(val.AsSpan(), StringComparison.Ordinal);

    public static bool EndsWith(string str, string val) => str.AsSpan().EndsWith(val.AsSpan(), StringComparison.Ordinal);

    /// <summary>Whether <paramref name="str"/> starts with <paramref name="val"/>, ignoring the case of ASCII letters only.</summary>
    public static bool IStartsWith(string str, string val)
    {
        if (val.Length > str.Length)
            return false;
        var map = lowerCharMapArray;
        for (int i = 0; i < val.Length; i++)
        {
            if (map[str[i]] != map[val[i]])
                return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="str"/> ends with <paramref name="val"/>, ignoring the case of ASCII letters only.</summary>
    public static bool IEndsWith(string str, string val)
    {
        int offset = str.Length - val.Length;
        if (offset < 0)
            return false;
        var map = lowerCharMapArray;
        for (int i = 0; i < val.Length; i++)
        {
            if (map[str[offset + i]] != map[val[i]])
                return false;
        }
        return true;
    }

    /// <summary>A hash equal for texts that differ only in the case of ASCII letters.</summary>
    public static int LowerHashCode(string str)
    {
        var map = lowerCharMapArray;
        int h = 0;
        foreach (char c in str)
            h = unchecked(31 * h + map[c]);
        return h;
    }

    public static string UniqueName(string[] names, string name) => UniqueName(names, name, stringUniqueName);

    public static string UniqueName(List<string> names, string name) => UniqueName(names, name, stringUniqueName);

    public static string UniqueName<T>(T[] names, string name, Func<T, string> callback)
    {
        ArgumentNullException.ThrowIfNull(names);
        return UniqueName(TList<T>.TempRange(names), name, callback);
    }

    /// <summary>
    /// <paramref name="name"/> when no element is named so; otherwise "name 1", "name 2", … until one is free. A name
    /// that ends in " N" is always raised: "Item 3" gives "Item 4" first.
    /// </summary>
    public static string UniqueName<T>(List<T> names, string name, Func<T, string> callback)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(callback);
        var baseName = name;
        long counter = 0;
        var candidate = name;
        int blank = name.LastIndexOf(' ');
        if (blank >= 0 && long.TryParse(name.AsSpan(blank + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
        {
            baseName = name[..blank];
            counter = n + 1;
            candidate = Numbered(baseName, counter);
        }
        while (Taken(names, candidate, callback))
        {
            counter++;
            candidate = Numbered(baseName, counter);
        }
        return candidate;
    }

    private static string Numbered(string baseName, long counter) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", baseName, counter);

    private static bool Taken<T>(List<T> names, string candidate, Func<T, string> callback)
    {
        foreach (var element in names)
        {
            if (string.Equals(callback(element), candidate, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Every "\r\n" and every lone "\r" as "\n".</summary>
    public static string AdjustWrap(string str) =>
        str.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');

    /// <summary><paramref name="bytes"/> without <paramref name="ec"/>'s byte-order mark, or the same array when it has none.</summary>
    public static byte[] TrimBom(byte[] bytes, Encoding ec)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(ec);
        var preamble = ec.Preamble;
        if (!HasPreamble(bytes, preamble))
            return bytes;
        return bytes[preamble.Length..];
    }

    /// <summary>Removes the byte-order mark of the first of <paramref name="ecs"/> whose mark begins the bytes.</summary>
    public static byte[] TrimBom(byte[] bytes, params Encoding[] ecs)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(ecs);
        foreach (var ec in ecs)
        {
            if (HasPreamble(bytes, ec.Preamble))
                return bytes[ec.Preamble.Length..];
        }
        return bytes;
    }

    /// <summary>The text without a leading byte-order mark of <paramref name="ec"/>.</summary>
    public static string TrimBom(string str, Encoding ec)
    {
        ArgumentNullException.ThrowIfNull(ec);
        if (string.IsNullOrEmpty(str))
            return str;
        var preamble = ec.Preamble;
        var bytes = ec.GetBytes(str);
        if (!HasPreamble(bytes, preamble))
            return str;
        return ec.GetString(bytes, preamble.Length, bytes.Length - preamble.Length);
    }

    // An encoding without a mark (an empty preamble) never matches.
    private static bool HasPreamble(byte[] bytes, ReadOnlySpan<byte> preamble) =>
        preamble.Length > 0 && bytes.Length >= 2 && bytes.AsSpan().StartsWith(preamble);
}
