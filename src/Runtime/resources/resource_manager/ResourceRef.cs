using Engine;

namespace XOrinCore;

/// <summary>
/// Ties one bundle reference to the life of its scene object: it takes the reference when given the bundle name and
/// gives it back when the object is destroyed. While the object has never been active it sleeps in its parent's
/// <see cref="AwakeRef"/>, which gives the reference back for it, because an object that never woke gets no
/// destruction callback.
/// </summary>
public class ResourceRef : MonoBehaviour
{
    [SerializeField] private string? mAbPath;
    [SerializeField] private string? mAssetName;
    [SerializeField] private IAwakeRef? ar;
    [SerializeField] private int instanceID;

    /// <summary>Name of the bundle the reference is held on; empty when none is held.</summary>
    public string? AbPath => mAbPath;

    public string? AssetName => mAssetName;

    /// <summary>Whether the holder sleeps in a parent's <see cref="AwakeRef"/>.</summary>
    public bool IsSleeping => ar != null;

    private bool HoldsReference => !string.IsNullOrEmpty(mAbPath);

    /// <summary>
    /// Notices that the holder came along with a copied object, so the copy takes a reference of its own. The first
    /// call only records which object the holder is on.
    /// </summary>
    public void CheckClone()
    {
        int id = gameObject.GetInstanceID();
        if (instanceID == 0)
        {
            instanceID = id;
            return;
        }
        bool copied = id != instanceID;
        instanceID = id;
        if (!copied)
            return;
        if (HoldsReference)
            ResourceManager.Instance.AddRefCount(mAbPath!, mAssetName!);
        ar?.AddSleepy(this);
    }

    /// <summary>Moves the held reference to another bundle; the same bundle only renames the asset.</summary>
    public void ReplaceResource(string? newAbPath, string? newAssetName)
    {
        if (string.Equals(mAbPath, newAbPath, StringComparison.Ordinal))
        {
            if (!string.Equals(mAssetName, newAssetName, StringComparison.Ordinal))
            {
                ResourceManager.Info(string.Format("[{0}]({1}) change to ({2})", mAbPath, mAssetName, newAssetName));
                mAssetName = newAssetName;
            }
            return;
        }
        if (HoldsReference)
            ResourceManager.Instance.ReduceRefCount(mAbPath!, mAssetName!);
        if (!string.IsNullOrEmpty(newAbPath))
            ResourceManager.Instance.AddRefCount(newAbPath, newAssetName!);
        mAbPath = newAbPath;
        mAssetName = newAssetName;
    }

    /// <summary>Sleeps in <paramref name="_ar"/> until the object first becomes active.</summary>
    public void FallSleep(IAwakeRef _ar)
    {
        ArgumentNullException.ThrowIfNull(_ar);
        ar = _ar;
        _ar.AddSleepy(this);
    }

    /// <summary>Gives the held reference back; run on destruction, and by the parent for a holder that never woke.</summary>
    public virtual void DropReference()
    {
        if (HoldsReference)
        {
            var abPath = mAbPath!;
            var assetName = mAssetName!;
            mAbPath = null;
            mAssetName = null;
            ResourceManager.Instance.ReduceRefCount(abPath, assetName);
        }
        ar = null;
    }

    protected override void Awake()
    {
        // A copy that wakes has its own reference from here on, whether or not anyone calls CheckClone for it.
        CheckClone();
        if (ar != null)
        {
            ar.RemoveSleepy(this);
            ar = null;
        }
    }

    protected override void OnDestroy() => DropReference();
}

/// <summary>Holds the reference of an object template's instance.</summary>
public class ObjectRef : ResourceRef
{
}

/// <summary>Holds the reference of a texture in use.</summary>
public class TextureRef : ResourceRef
{
}

/// <summary>Holds the reference of a material in use.</summary>
public class MaterialRef : ResourceRef
{
}

/// <summary>Holds the reference of a sprite in use.</summary>
public class SpriteRef : ResourceRef
{
}
