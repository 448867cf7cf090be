using System.Globalization;

namespace ZarnSpace;

/// <summary>The CDN roots and the hot version of the current first-generation update; each update picks the next root.</summary>
public static class GamePatchCache
{
    /// <summary>CDN roots in the backend's order, without a trailing "/".</summary>
    public static readonly List<string> baseCdns = new();

    public static string? hotVer;

    /// <summary>Raised by one for every initialisation with roots; picks the root.</summary>
    public static int requestCount = -1;

    public static void Init(List<object?>? cdns, string? hotVersion)
    {
        baseCdns.Clear();
        if (cdns == null || cdns.Count == 0)
        {
            Log.e("cdn地址无效！");
            return;
        }
        requestCount++;
        foreach (var entry in cdns)
        {
            string cdn = Convert.ToString(entry, CultureInfo.InvariantCulture) ?? string.Empty;
            if (cdn.Length == 0)
                continue;
            baseCdns.Add(cdn.EndsWith('/') ? cdn[..^1] : cdn);
        }
        hotVer = hotVersion;
    }

    public static bool IsInit() => baseCdns.Count > 0 && !string.IsNullOrEmpty(hotVer);

    public static string GetHotVer() => hotVer ?? string.Empty;

    /// <summary>The root of this update; the empty text when there is none.</summary>
    public static string GetBaseCdn() =>
        baseCdns.Count == 0 ? string.Empty : baseCdns[(int)((uint)requestCount % (uint)baseCdns.Count)];

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset()
    {
        baseCdns.Clear();
        hotVer = null;
        requestCount = -1;
    }
}
