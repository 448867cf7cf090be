using System.Globalization;

namespace ZarnSpace;

/// <summary>
/// The CDN roots an update-information answer names and the version they serve; each accepted answer moves on to
/// the next root, so retries spread over the roots.
/// </summary>
internal sealed class CdnRoots
{
    /// <summary>Roots in the backend's order, without a trailing "/".</summary>
    internal readonly List<string> Roots = new();

    internal string? Version;

    /// <summary>Raised by one for every answer with roots; picks the root.</summary>
    internal int RequestCount = -1;

    /// <summary>
    /// Takes <paramref name="cdns"/> (after the earlier roots when <paramref name="append"/>, else in their place)
    /// and <paramref name="version"/>. No roots: an error line, and nothing else changes than the emptied list.
    /// </summary>
    internal bool Init(List<object?>? cdns, string? version, bool append)
    {
        if (!append)
            Roots.Clear();
        if (cdns == null || cdns.Count == 0)
        {
            Log.e("cdn地址无效！");
            return false;
        }
        RequestCount++;
        foreach (var entry in cdns)
        {
            string cdn = Convert.ToString(entry, CultureInfo.InvariantCulture) ?? string.Empty;
            if (cdn.Length == 0)
                continue;
            Roots.Add(cdn.EndsWith('/') ? cdn[..^1] : cdn);
        }
        Version = version;
        return true;
    }

    internal bool IsInit() => Roots.Count > 0 && !string.IsNullOrEmpty(Version);

    /// <summary>The root of this request; the empty text when there is none.</summary>
    internal string GetBaseCdn() =>
        Roots.Count == 0 ? string.Empty : Roots[(int)((uint)RequestCount % (uint)Roots.Count)];

    internal void Reset()
    {
        Roots.Clear();
        Version = null;
        RequestCount = -1;
    }
}
