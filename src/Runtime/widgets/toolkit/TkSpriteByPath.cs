using Engine;
using XOrinCore;

/// <summary>
/// The loading by path of a toolkit sprite widget (reached through <see cref="TkLoadingExtensions.SetSprite(TkSprite, string?, string?, bool, Action?)"/>):
/// the atlas comes from the resource facade and the widget holds one reference on its bundle while it shows it.
/// Requests made before the widget is created wait, the last one winning, and are carried out when it is; loads
/// that complete after the path changed or the widget was destroyed take no reference.
/// </summary>
public sealed class TkSpriteByPath : TkPathCompanion<TkSprite>
{
    /// <summary>The atlas path last requested (also the one waiting for the widget's creation).</summary>
    public string? mAtlasPath;

    /// <summary>The bundle on which the widget holds a reference (that of the atlas shown).</summary>
    public string? lastAbPath;

    /// <summary>Resize the widget to the sprite's own size after the load.</summary>
    public bool mNativeSize;

    /// <summary>Whether the widget has been created.</summary>
    public bool mIsAwake;

    /// <summary>The callback of a request waiting for the widget's creation.</summary>
    public Action? mWaitCallback;

    private bool released;

    internal static TkSpriteByPath Of(TkSprite sprite) => Of<TkSpriteByPath>(sprite);

    /// <summary>See <see cref="TkLoadingExtensions.SetSprite(TkSprite, string?, string?, bool, Action?)"/>.</summary>
    public void SetSprite(string? atlasPath, string? spriteName, bool nativeSize, Action? action)
    {
        var w = widget!;
        if (!mIsAwake)
        {
            mAtlasPath = atlasPath;
            w.spriteName = spriteName ?? string.Empty;
            mNativeSize = nativeSize;
            mWaitCallback = action;
            return;
        }
        if (string.Equals(atlasPath, mAtlasPath, StringComparison.Ordinal))
        {
            w.spriteName = spriteName ?? string.Empty;
            if (nativeSize)
                w.MakePixelPerfect();
            action?.Invoke();
            return;
        }
        mAtlasPath = atlasPath;
        mNativeSize = nativeSize;
        BundleReference.Release(ref lastAbPath);
        if (string.IsNullOrEmpty(atlasPath))
        {
            w.atlas = null;
            w.spriteName = string.Empty;
            return;
        }
        ResourceManager.Instance.LoadObject(atlasPath, (loaded, bundle) => OnLoaded(atlasPath, spriteName, action, loaded, bundle), false);
    }

    private void OnLoaded(string atlasPath, string? spriteName, Action? action, EngineObject? loaded, string bundle)
    {
        var w = widget;
        if (released || w == null || !string.Equals(mAtlasPath, atlasPath, StringComparison.Ordinal))
            return;
        // One reference at most: a second answer for the same path (asked again after another) keeps the first.
        BundleReference.Hold(ref lastAbPath, bundle);
        if (!string.Equals(w.spriteName, spriteName, StringComparison.Ordinal))
            w.spriteName = string.Empty;
        w.atlas = loaded as TkAtlas;
        w.spriteName = spriteName ?? string.Empty;
        if (mNativeSize)
            w.MakePixelPerfect();
        action?.Invoke();
    }

    private protected override void MarkCreated() => mIsAwake = true;

    private protected override void CarryOutWaiting()
    {
        if (string.IsNullOrEmpty(mAtlasPath))
            return;
        var path = mAtlasPath;
        var callback = mWaitCallback;
        mAtlasPath = null;
        mWaitCallback = null;
        SetSprite(path, widget!.spriteName, mNativeSize, callback);
    }

    private protected override void Release()
    {
        released = true;
        BundleReference.Release(ref lastAbPath);
    }
}
