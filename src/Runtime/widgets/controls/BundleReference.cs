namespace XOrinCore;

/// <summary>One bundle reference a widget holds through the resource facade, taken and given back by bundle name.</summary>
internal static class BundleReference
{
    public static void Take(string bundle) => ResourceManager.Instance.AddRefCount(bundle, null!);

    /// <summary>
    /// Makes <paramref name="held"/> the one reference a widget holds, on <paramref name="bundle"/>: a reference on
    /// another bundle is given back first; one already on it is kept, not taken twice.
    /// </summary>
    public static void Hold(ref string? held, string bundle)
    {
        if (string.Equals(bundle, held, StringComparison.Ordinal))
            return;
        Release(ref held);
        held = bundle;
        Take(bundle);
    }

    /// <summary>Gives back the reference on <paramref name="bundle"/> when one is held, and forgets it.</summary>
    public static void Release(ref string? bundle)
    {
        if (string.IsNullOrEmpty(bundle))
            return;
        ResourceManager.Instance.ReduceRefCount(bundle, null!);
        bundle = null;
    }
}
