using Engine;

namespace XOrinCore;

public partial class ResourceManager
{
    private CustomerDefinedCache? mCustomerDefinedCache;

    public void SetCustomerDefinedCache(CustomerDefinedCache? _customer) => mCustomerDefinedCache = _customer;

    public CustomerDefinedCache? getCustomerDefinedCache() => mCustomerDefinedCache;

    /// <summary>
    /// Makes the <typeparamref name="T"/> holder of <paramref name="obj"/> (added when missing) hold one reference on
    /// bundle <paramref name="path"/> for <paramref name="assetName"/>, giving back the one it held before.
    /// </summary>
    public static T AddRefFile<T>(GameObject obj, string path, string assetName) where T : ResourceRef
    {
        ArgumentNullException.ThrowIfNull(obj);
        var holder = obj.GetOrAddComponent<T>();
        holder.CheckClone();
        holder.ReplaceResource(path, assetName);
        return holder;
    }
}
