namespace ZarnSpace;

/// <summary>The CDN roots and the hot version of the current second-generation update; each update picks the next root.</summary>
public static class GamePatchCache2
{
    private static readonly CdnRoots roots = new();

    /// <summary>CDN roots in the backend's order, without a trailing "/".</summary>
    public static List<string> baseCdns => roots.Roots;

    /// <summary>The hot version; null until an answer names one.</summary>
    public static string? hotVer => roots.Version;

    /// <summary>Raised by one for every initialisation with roots; picks the root.</summary>
    public static int requestCount => roots.RequestCount;

    public static void Init(List<object?>? cdns, string? hotVersion) => roots.Init(cdns, hotVersion, append: false);

    public static bool IsInit() => roots.IsInit();

    /// <summary>The root of this update; the empty text when there is none.</summary>
    public static string GetBaseCdn() => roots.GetBaseCdn();

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset() => roots.Reset();
}
