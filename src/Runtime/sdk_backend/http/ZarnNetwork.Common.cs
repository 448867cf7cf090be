using System.Globalization;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

// The common parameters, headers and signature of backend requests.
public sealed partial class ZarnNetwork
{
    public const string TimestampKey = "z_timestamp";

    /// <summary>
    /// Adds the common parameters and the signature. With a URL: each parameter the URL does not already carry and
    /// whose value is not blank is appended to its query, and the signed URL is returned. With a map: each such
    /// parameter the map lacks is added to it, then "z_sign"; the empty text is returned.
    /// </summary>
    public string AddCommonParam(string? url, Dictionary<string, object?>? paramsDic)
    {
        string generated = ZarnUtils.GetTimestampWithSeconds().ToString(CultureInfo.InvariantCulture);
        var common = CommonParams(generated);
        string appKey = AppKey();
        if (url != null)
        {
            foreach (var (key, value) in common)
            {
                if (Carries(url, key) || string.IsNullOrWhiteSpace(value))
                    continue;
                url += (url.Contains('?') ? "&" : "?") + key + "=" + ZarnUtils.UrlEncode(value);
            }
            return ZarnUtils.AddSignToGet(url, QueryValue(url, TimestampKey) ?? generated, appKey);
        }
        if (paramsDic == null)
            return string.Empty;
        foreach (var (key, value) in common)
        {
            if (!string.IsNullOrWhiteSpace(value) && !paramsDic.ContainsKey(key))
                paramsDic[key] = value;
        }
        // The backend reads the insertion index from the timestamp that is sent.
        string timestamp = paramsDic.TryGetValue(TimestampKey, out var sent) ? ZarnUtils.Text(sent) : generated;
        ZarnUtils.AddSignToPost(paramsDic, timestamp, appKey);
        return string.Empty;
    }

    /// <summary>Sets the x-z-* headers whose values are neither null nor empty, URL-encoded.</summary>
    public void AddCommonHeaders(WebRequest request)
    {
        SetHeader(request, "x-z-uid", ZarnSDKCache.zarn_uid);
        SetHeader(request, "x-z-token", ZarnSDKCache.zarn_token);
        SetHeader(request, "x-z-channel-uid", ZarnSDKCache.channel_uid);
        SetHeader(request, "x-z-c-version", ZarnGlobal.GetZarnSDKVersion());
        SetHeader(request, "x-z-version", Application.version);
    }

    private static (string Key, string? Value)[] CommonParams(string timestamp) =>
    [
        ("zarn_uid", ZarnSDKCache.zarn_uid),
        ("zarn_token", ZarnSDKCache.zarn_token),
        ("channel_uid", ZarnSDKCache.channel_uid),
        ("z_c_version", ZarnGlobal.GetZarnSDKVersion()),
        ("version", Application.version),
        (TimestampKey, timestamp),
    ];

    // Read afresh for every request and never kept.
    private static string AppKey() => ZarnSDKImpl.GetInstance().GetZarnSDKParam(ZarnSDKAndroid.AppKeyParam) ?? string.Empty;

    private static bool Carries(string url, string key) =>
        url.Contains("?" + key + "=", StringComparison.Ordinal) || url.Contains("&" + key + "=", StringComparison.Ordinal);

    // The last value of key in the URL's query, decoded; null when it has none.
    private static string? QueryValue(string url, string key)
    {
        int query = url.IndexOf('?');
        if (query < 0)
            return null;
        string? found = null;
        foreach (var piece in url[(query + 1)..].Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2 && WebRequest.UnEscapeURL(parts[0]) == key)
                found = WebRequest.UnEscapeURL(parts[1]);
        }
        return found;
    }

    private static void SetHeader(WebRequest request, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            request.SetRequestHeader(name, ZarnUtils.UrlEncode(value));
    }
}
