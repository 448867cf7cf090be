using Engine;

/// <summary>Fills a toolkit sprite widget from an atlas whose path names the language folder "%L%".</summary>
public class UILanguageSprite : UILanguageComponent
{
    public TkSprite? target;

    /// <summary>Resource path of the atlas, usually with "%L%".</summary>
    public string? atlasPath;

    public string? spriteName;

    public override void LoadAsset()
    {
        if (string.IsNullOrEmpty(atlasPath) || string.IsNullOrEmpty(spriteName))
            return;
        target!.SetSprite(Language.ReplaceAssetPath(atlasPath), spriteName, false, null);
    }

    public override void ResetComponent()
    {
        target!.atlas = null;
        target.spriteName = string.Empty;
    }
}
