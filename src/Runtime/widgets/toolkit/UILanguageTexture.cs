using Engine;

/// <summary>Fills a toolkit texture widget from a texture whose path names the language folder "%L%".</summary>
public class UILanguageTexture : UILanguageComponent
{
    public TkTexture? target;

    /// <summary>Resource path of the texture, usually with "%L%".</summary>
    public string? assetPath;

    public override void LoadAsset()
    {
        if (string.IsNullOrEmpty(assetPath))
            return;
        target!.LoadTexture(Language.ReplaceAssetPath(assetPath), false, null, null, 0, 0, false);
    }

    public override void ResetComponent()
    {
        if (target != null)
            target.texture = null;
    }
}
