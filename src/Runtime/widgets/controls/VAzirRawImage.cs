using Engine;

namespace XOrinCore;

/// <summary>
/// A raw image whose texture is named by a resource path and loaded through the resource facade; it holds one
/// reference on the bundle the load reports while it shows the texture. A path set before start-up loads at start.
/// </summary>
public class VAzirRawImage : RawImage
{
    /// <summary>The current texture path; before start-up, the pending one.</summary>
    [SerializeField] protected string? mTexturePath;

    [NonSerialized] protected Action<VAzirRawImage, string?>? mWaitCallback;
    [NonSerialized] protected bool mNativeSize;
    [NonSerialized] protected bool mIsAwake;

    /// <summary>The bundle on which the widget holds a reference; none when it holds none.</summary>
    [NonSerialized] protected string? lastAbPath;

    public string? TexturePath => mTexturePath;

    public string? LastAbPath => lastAbPath;

    /// <summary>What is drawn: the texture, else the material's main texture, else none.</summary>
    public override Texture mainTexture => texture ?? material.mainTexture!;

    /// <summary>Shows the texture at <paramref name="path"/>; see <see cref="VAzirImage.SetSprite"/> for the rules.</summary>
    public void SetTexture(string? path, bool nativeSize, Action<VAzirRawImage, string?>? action)
    {
        if (!mIsAwake)
        {
            mTexturePath = path;
            mNativeSize = nativeSize;
            mWaitCallback = action;
            return;
        }
        if (string.Equals(path, mTexturePath, StringComparison.Ordinal))
        {
            action?.Invoke(this, lastAbPath);
            return;
        }
        mTexturePath = path;
        mNativeSize = nativeSize;
        BundleReference.Release(ref lastAbPath);
        if (string.IsNullOrEmpty(path))
        {
            texture = null;
            return;
        }
        Load(path, action);
    }

    public void SetSprite(string? path, bool nativeSize, Action<VAzirRawImage, string?>? action) => SetTexture(path, nativeSize, action);

    /// <summary>Loads the current path again; the old texture shows until the new one arrives.</summary>
    public void ReloadTexture()
    {
        if (!mIsAwake || string.IsNullOrEmpty(mTexturePath))
            return;
        BundleReference.Release(ref lastAbPath);
        Load(mTexturePath, null);
    }

    private void Load(string path, Action<VAzirRawImage, string?>? action) =>
        ResourceManager.Instance.LoadTexture(path, (obj, abName) => OnLoaded(path, action, obj, abName), false);

    private void OnLoaded(string path, Action<VAzirRawImage, string?>? action, EngineObject? loaded, string abName)
    {
        if (IsDestroyed() || !string.Equals(mTexturePath, path, StringComparison.Ordinal))
            return;
        if (!string.Equals(abName, lastAbPath, StringComparison.Ordinal))
        {
            lastAbPath = abName;
            BundleReference.Take(abName);
        }
        texture = loaded as Texture;
        if (mNativeSize)
            SetNativeSize();
        action?.Invoke(this, abName);
    }

    protected override void Awake()
    {
        base.Awake();
        mIsAwake = true;
        if (string.IsNullOrEmpty(mTexturePath))
            return;
        var path = mTexturePath;
        var callback = mWaitCallback;
        mTexturePath = null;
        mWaitCallback = null;
        SetTexture(path, mNativeSize, callback);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        BundleReference.Release(ref lastAbPath);
    }
}
