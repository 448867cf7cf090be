using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

// The SDK backend's request signing.
public static partial class ZarnUtils
{
    public const string SignKey = "z_sign";

    /// <summary>
    /// <paramref name="url"/> with "&amp;z_sign=" and the signature of its query appended: the decoded values of its
    /// pairs (a later pair of a key replacing an earlier one, empty values dropped), ordered by key and joined with
    /// "&amp;", with <paramref name="appKey"/> inserted at the index the last digit of <paramref name="timstamp"/>
    /// gives. A URL without a query is returned unsigned.
    /// </summary>
    public static string AddSignToGet(string url, string timstamp, string appKey)
    {
        int query = url.IndexOf('?');
        if (query < 0)
        {
            Debug.Log("No query string found in URL.");
            return url;
        }
        var pairs = new Dictionary<string, object?>();
        foreach (var piece in url[(query + 1)..].Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2)
            {
                Debug.LogWarning("Invalid URL parameter pair: " + ZarnLogMask.Url(piece));
                continue;
            }
            pairs[WebRequest.UnEscapeURL(parts[0])] = WebRequest.UnEscapeURL(parts[1]);
        }
        return url + "&" + SignKey + "=" + Sign(pairs, timstamp, appKey);
    }

    /// <summary>
    /// Signs every entry of the form map the same way and stores the signature in it under "z_sign"; a "z_sign"
    /// already there is discarded (and not signed).
    /// </summary>
    public static string AddSignToPost(Dictionary<string, object?> paramsDic, string timstamp, string appKey)
    {
        ArgumentNullException.ThrowIfNull(paramsDic);
        var pairs = new Dictionary<string, object?>(paramsDic.Count);
        foreach (var (key, value) in paramsDic)
        {
            if (key == SignKey)
            {
                Debug.LogError("The 'z_sign' field already exists in the parameters; the old value will be discarded.");
                continue;
            }
            pairs[key] = value;
        }
        string sign = Sign(pairs, timstamp, appKey);
        paramsDic[SignKey] = sign;
        return sign;
    }

    private static string Sign(Dictionary<string, object?> pairs, string timstamp, string appKey)
    {
        var joined = new StringBuilder();
        foreach (var (_, value) in DictionaryOrder(pairs))
        {
            string text = FormText(value);
            if (text.Length == 0)
                continue;
            if (joined.Length > 0)
                joined.Append('&');
            joined.Append(text);
        }
        int at = 0;
        if (!string.IsNullOrEmpty(timstamp) && char.IsAsciiDigit(timstamp[^1]))
            at = Math.Min(timstamp[^1] - '0', joined.Length);
        joined.Insert(at, appKey ?? string.Empty);
        return MD5(joined.ToString());
    }

    /// <summary>A value's text form.</summary>
    internal static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>
    /// A value as the form and the signature carry it: a map or a list (a nested role record, say) as its JSON, not
    /// its type's name; anything else in its text form.
    /// </summary>
    internal static string FormText(object? value) => value is System.Collections.IDictionary or System.Collections.IList
        ? ZarnJson.Serialize(value)
        : Text(value);

    /// <summary>The channel extension entries for the game-server login: keys beginning "ls_".</summary>
    public static Dictionary<string, object?> GetDataLoginServer(Dictionary<string, object?>? dic) => GetDataWithPrefix(dic, "ls_");

    /// <summary>The channel extension entries handed to the game server: keys beginning "tgs_".</summary>
    public static Dictionary<string, object?> GetDataToGameServer(Dictionary<string, object?>? dic) => GetDataWithPrefix(dic, "tgs_");

    /// <summary>The channel extension entries for the order request: keys beginning with neither prefix.</summary>
    [SuppressMessage("Usage", "CA2208", Justification = "Callers and game code match this exact text.")]
    public static Dictionary<string, object?> GetDataCreateOrder(Dictionary<string, object?>? dic)
    {
        if (dic == null)
            throw new ArgumentNullException("getSDKExtension 无效数据");
        var found = new Dictionary<string, object?>();
        foreach (var (key, value) in dic)
        {
            if (!key.StartsWith("ls_", StringComparison.Ordinal) && !key.StartsWith("tgs_", StringComparison.Ordinal))
                found[key] = value;
        }
        return found;
    }
}
