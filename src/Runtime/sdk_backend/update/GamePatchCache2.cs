namespace ZarnSpace;

/// <summary>
/// The CDN roots and the hot version of the current second-generation update; each update picks the next root.
/// It keeps its own roots and behaves as <see cref="GamePatchCache"/>.
/// </summary>
public static class GamePatchCache2
{
    private static readonly CdnRoots roots = new();

    /// <inheritdoc cref="GamePatchCache.baseCdns"/>
    public static List<string> baseCdns => roots.Roots;

    /// <inheritdoc cref="GamePatchCache.hotVer"/>
    public static string? hotVer => roots.Version;

    /// <inheritdoc cref="GamePatchCache.requestCount"/>
    public static int requestCount => roots.RequestCount;

    public static void Init(List<object?>? cdns, string? hotVersion) => roots.Init(cdns, hotVersion, append: false);

    public static bool IsInit() => roots.IsInit();

    /// <inheritdoc cref="GamePatchCache.GetBaseCdn"/>
    public static string GetBaseCdn() => roots.GetBaseCdn();

    internal static void Reset() => roots.Reset();
}
