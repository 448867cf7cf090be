using Engine;

namespace XOrinCore;

/// <summary>
/// An image whose sprite is named by a resource path and loaded through the resource facade; it holds one reference
/// on the bundle the load reports while it shows the sprite. A path set before the widget starts loads when it does.
/// </summary>
public class VAzirImage : Image
{
    /// <summary>The current sprite path; before start-up, the pending one.</summary>
    [SerializeField] protected string? mSpritePath;

    /// <summary>The bundle on which the widget holds a reference; none when it holds none.</summary>
    [NonSerialized] protected string? lastAbPath;

    [NonSerialized] protected Action<VAzirImage, string?>? mWaitCallback;
    [NonSerialized] protected bool mNativeSize;
    [NonSerialized] protected bool mIsAwake;

    public string? SpritePath => mSpritePath;

    /// <summary>The bundle the widget holds a reference on, if any.</summary>
    public string? LastAbPath => lastAbPath;

    /// <summary>What is drawn: the shown sprite's texture, else the material's main texture, else none.</summary>
    public override Texture mainTexture
    {
        get
        {
            var s = overrideSprite;
            if (s != null)
                return s.texture;
            return material.mainTexture!;
        }
    }

    /// <summary>
    /// Shows the sprite at <paramref name="path"/>: the reference on the previous bundle is given back, the sprite
    /// loads, and <paramref name="action"/> gets the widget and the bundle name. The current path again only answers
    /// <paramref name="action"/>; an empty path clears the sprite without answering.
    /// </summary>
    public void SetSprite(string? path, bool nativeSize, Action<VAzirImage, string?>? action)
    {
        if (!mIsAwake)
        {
            mSpritePath = path;
            mNativeSize = nativeSize;
            mWaitCallback = action;
            return;
        }
        if (string.Equals(path, mSpritePath, StringComparison.Ordinal))
        {
            action?.Invoke(this, lastAbPath);
            return;
        }
        mSpritePath = path;
        mNativeSize = nativeSize;
        BundleReference.Release(ref lastAbPath);
        if (string.IsNullOrEmpty(path))
        {
            sprite = null;
            return;
        }
        ResourceManager.Instance.LoadSprite(path, (sp, abName) => OnLoaded(path, action, sp, abName), false);
    }

    private void OnLoaded(string path, Action<VAzirImage, string?>? action, Sprite? loaded, string abName)
    {
        // A late answer (the widget is gone or shows another path now) takes no reference.
        if (IsDestroyed() || !string.Equals(mSpritePath, path, StringComparison.Ordinal))
            return;
        // The loader's own line names the path alone; this one says which widget asked, so a recycled row is found.
        if (loaded == null)
            Debug.LogWarning($"VAzirImage on '{ObjectPath(transform)}': no sprite at '{path}'");
        lastAbPath = abName;
        BundleReference.Take(abName);
        sprite = loaded;
        if (mNativeSize)
            SetNativeSize();
        action?.Invoke(this, abName);
    }

    private static string ObjectPath(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at != null; at = at.parent)
            names.Add(at.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Without a sprite of its own the widget draws nothing but keeps its rectangle for hits.</summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (sprite != null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        toFill.Clear();
        Color32 c = color;
        for (int i = 0; i < 4; i++)
            toFill.AddVert(Vector3.zero, c, Vector4.zero);
        toFill.AddTriangle(0, 1, 2);
        toFill.AddTriangle(2, 3, 0);
    }

    protected override void Awake()
    {
        base.Awake();
        mIsAwake = true;
        if (string.IsNullOrEmpty(mSpritePath))
            return;
        var path = mSpritePath;
        var callback = mWaitCallback;
        mSpritePath = null;
        mWaitCallback = null;
        SetSprite(path, mNativeSize, callback);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        BundleReference.Release(ref lastAbPath);
    }
}
