using Engine;
using XOrinCore;

/// <summary>
/// The loading by path of a toolkit texture widget (reached through <see cref="TkLoadingExtensions.LoadTexture"/>): a
/// texture from the resource facade, holding one reference on its bundle, or an image from a URL through the remote
/// image cache, holding one reference on it, for as long as the widget shows it. A texture request made before the
/// widget is created waits and is carried out when it is; late completions are ignored.
/// </summary>
public sealed class TkTextureByPath : TkPathCompanion<TkTexture>
{
    /// <summary>The texture path last requested (also the one waiting for creation).</summary>
    public string? mtexPath;

    /// <summary>The image URL last requested from the remote image cache.</summary>
    public string? lastAvatorPath;

    /// <summary>The bundle on which the widget holds a reference.</summary>
    public string? lastAbPath;

    /// <summary>Whether the widget has been created.</summary>
    public bool mIsAwake;

    /// <summary>Resize to the texture's own size after a local load.</summary>
    public bool mNativeSize;

    /// <summary>The callback of a request waiting for creation.</summary>
    public Action? mWaitCallback;

    /// <summary>Whether a request waits for creation.</summary>
    public bool mIsWaitLoad;

    /// <summary>Whether the widget has been destroyed.</summary>
    public bool mIsDestroy;

    // The URL whose image-cache reference the widget holds. Apart from lastAvatorPath, which a waiting request
    // overwrites: a reference taken before then is still given back.
    private string? heldAvatar;

    internal static TkTextureByPath Of(TkTexture texture) => Of<TkTextureByPath>(texture);

    /// <summary>See <see cref="TkLoadingExtensions.LoadTexture"/>.</summary>
    public void LoadTexture(string? texPath, bool nativeSize, Action? action, string? avatorPath, int width, int height, bool matchWidthOrHeight)
    {
        var w = widget!;
        if (!mIsAwake && !string.IsNullOrEmpty(texPath))
        {
            mtexPath = texPath;
            lastAvatorPath = avatorPath;
            mNativeSize = nativeSize;
            mIsWaitLoad = true;
            mWaitCallback = action;
            return;
        }
        if (Same(texPath, mtexPath) && Same(avatorPath, lastAvatorPath) && !mIsWaitLoad)
        {
            action?.Invoke();
            return;
        }
        mtexPath = texPath;
        mNativeSize = nativeSize;
        // Carried out now: a request still waiting for creation is superseded.
        mIsWaitLoad = false;
        mWaitCallback = null;
        BundleReference.Release(ref lastAbPath);
        lastAvatorPath = null;
        ReleaseAvatar();
        if (!string.IsNullOrEmpty(texPath))
        {
            ResourceManager.Instance.LoadTexture(texPath, (loaded, bundle) => OnLoaded(texPath, action, loaded, bundle), false);
        }
        else if (!string.IsNullOrEmpty(avatorPath))
        {
            lastAvatorPath = avatorPath;
            heldAvatar = avatorPath;
            NetworkTextureManager.LoadRemoteTexture(avatorPath, width, height, matchWidthOrHeight, image => OnImage(avatorPath, action, image));
        }
        else
        {
            w.texture = null;
        }
    }

    private void OnLoaded(string texPath, Action? action, EngineObject? loaded, string bundle)
    {
        var w = widget;
        if (mIsDestroy || w == null || !string.Equals(mtexPath, texPath, StringComparison.Ordinal))
            return;
        // One reference at most: a second answer for the same path (asked again after another) keeps the first.
        BundleReference.Hold(ref lastAbPath, bundle);
        w.texture = loaded as Texture;
        if (mNativeSize)
            w.MakePixelPerfect();
        action?.Invoke();
    }

    private void OnImage(string avatorPath, Action? action, Texture2D? image)
    {
        var w = widget;
        if (mIsDestroy)
        {
            ReleaseAvatar();
            lastAvatorPath = null;
            return;
        }
        if (w == null || !string.Equals(avatorPath, lastAvatorPath, StringComparison.Ordinal))
            return;
        w.texture = image;
        action?.Invoke();
    }

    private void ReleaseAvatar()
    {
        if (string.IsNullOrEmpty(heldAvatar))
            return;
        NetworkTextureManager.UnLoadRemoteTexture(NetworkTextureManager.URLToShortName(heldAvatar), null);
        heldAvatar = null;
    }

    private static bool Same(string? a, string? b) => string.Equals(a ?? string.Empty, b ?? string.Empty, StringComparison.Ordinal);

    private protected override void MarkCreated() => mIsAwake = true;

    private protected override void CarryOutWaiting()
    {
        if (!mIsWaitLoad)
            return;
        var path = mtexPath;
        var url = lastAvatorPath;
        var callback = mWaitCallback;
        mtexPath = null;
        lastAvatorPath = null;
        mWaitCallback = null;
        LoadTexture(path, mNativeSize, callback, url, 0, 0, false);
    }

    private protected override void Release()
    {
        mIsDestroy = true;
        BundleReference.Release(ref lastAbPath);
        ReleaseAvatar();
        lastAvatorPath = null;
    }
}
