using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace ZarnSpace;

public static partial class ZarnUtils
{
    /// <summary>The text of the value under <paramref name="key"/>; empty, with an error line, when there is none.</summary>
    public static string GetValueFromDic(Dictionary<string, object?>? dic, string key)
    {
        if (dic != null && dic.TryGetValue(key, out var value))
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        Log.e(string.Format("{0}不存在！请注意！", key));
        return string.Empty;
    }

    public static string GetValueFromDic(Dictionary<string, string>? dic, string key)
    {
        if (dic != null && dic.TryGetValue(key, out var value))
            return value ?? string.Empty;
        Log.e(string.Format("{0}不存在！请注意！", key));
        return string.Empty;
    }

    /// <summary>The value under <paramref name="key"/>, or an empty text (never null).</summary>
    public static object SafetyGetDictValue(Dictionary<string, object?>? dict, string key)
    {
        if (string.IsNullOrEmpty(key) || dict == null || !dict.TryGetValue(key, out var value) || value == null)
            return string.Empty;
        return value;
    }

    /// <summary>A copy without the entries whose value is empty or white space as text; the source is not changed.</summary>
    public static Dictionary<string, object?> DeleteEmpty(Dictionary<string, object?> param)
    {
        var kept = new Dictionary<string, object?>();
        foreach (var (key, value) in param)
        {
            if (!string.IsNullOrWhiteSpace(Convert.ToString(value, CultureInfo.InvariantCulture)))
                kept[key] = value;
        }
        return kept;
    }

    [SuppressMessage("Usage", "CA2208", Justification = "Callers and game code match this exact text.")]
    public static Dictionary<string, object?> GetDataWithPrefix(Dictionary<string, object?>? dic, string prefix)
    {
        if (dic == null)
            throw new ArgumentNullException("getSDKExtension 无效数据");
        var found = new Dictionary<string, object?>();
        foreach (var (key, value) in dic)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal))
                found[key] = value;
        }
        return found;
    }

    /// <summary>
    /// The entries ordered by key, the way the backend's signatures order them: "_" before the digits, the digits
    /// before the letters, letters without regard to case (lower case first only between keys equal but for case),
    /// a key before the keys it begins. Computed when enumerated.
    /// </summary>
    /// <remarks>
    /// Always the invariant culture: the device's culture changes this order (Thai, Estonian and Czech among others),
    /// and a signature must not depend on where the phone was bought.
    /// </remarks>
    public static IEnumerable<KeyValuePair<string, object?>> DictionaryOrder(Dictionary<string, object?> dic) =>
        dic.OrderBy(static kv => kv.Key, StringComparer.InvariantCulture);

    /// <summary>
    /// The flat URL table of the init reply's data: each "urls" element's host joined to each of its path members,
    /// then every other member of <paramref name="data"/> as it is. Takes "urls" and the hosts out of
    /// <paramref name="data"/>. A missing or malformed "urls" and a key given twice raise an error.
    /// </summary>
    public static Dictionary<string, object?> ParseUrls(Dictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue("urls", out var urls) || urls is not List<object?> list)
            throw new FormatException("The init reply has no \"urls\" list.");
        var result = new Dictionary<string, object?>();
        foreach (var item in list)
        {
            if (item is not Dictionary<string, object?> entry)
                throw new FormatException("An element of \"urls\" is not an object.");
            if (!entry.TryGetValue("host", out var host))
                continue;
            string hostText = Convert.ToString(host, CultureInfo.InvariantCulture) ?? string.Empty;
            entry.Remove("host");
            foreach (var (key, path) in entry)
                Add(result, key, hostText + Convert.ToString(path, CultureInfo.InvariantCulture));
        }
        data.Remove("urls");
        foreach (var (key, value) in data)
            Add(result, key, value);
        return result;
    }

    private static void Add(Dictionary<string, object?> table, string key, object? value)
    {
        if (!table.TryAdd(key, value))
            throw new FormatException($"The init reply gives \"{key}\" twice.");
    }
}
