namespace XOrinCore;

/// <summary>One bundle reference a widget holds through the resource facade, taken and given back by bundle name.</summary>
internal static class BundleReference
{
    public static void Take(string bundle) => ResourceManager.Instance.AddRefCount(bundle, null!);

    /// <summary>Gives back the reference on <paramref name="bundle"/> when one is held, and forgets it.</summary>
    public static void Release(ref string? bundle)
    {
        if (string.IsNullOrEmpty(bundle))
            return;
        ResourceManager.Instance.ReduceRefCount(bundle, null!);
        bundle = null;
    }
}
