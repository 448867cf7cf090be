using Engine;

/// <summary>Loading by path for the toolkit's sprite and texture widgets; the state lives in a companion component on the widget's object.</summary>
public static class TkLoadingExtensions
{
    /// <summary>
    /// Shows sprite <paramref name="spriteName"/> of the atlas at <paramref name="atlasPath"/> (loaded through the
    /// resource facade) and calls <paramref name="action"/> once it shows. The same path again only changes the sprite
    /// and answers at once; an empty path gives the atlas back and empties the widget without answering.
    /// </summary>
    public static void SetSprite(this TkSprite sprite, string? atlasPath, string? spriteName, bool nativeSize, Action? action)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        TkSpriteByPath.Of(sprite).SetSprite(atlasPath, spriteName, nativeSize, action);
    }

    /// <summary>Shows another sprite of the atlas path last requested.</summary>
    public static void SetSprite(this TkSprite sprite, string? spriteName, bool nativeSize, Action? action)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var companion = TkSpriteByPath.Of(sprite);
        companion.SetSprite(companion.mAtlasPath, spriteName, nativeSize, action);
    }

    /// <summary>
    /// Shows the texture at <paramref name="texPath"/> (the resource facade), or, when that is empty, the image at
    /// <paramref name="avatorPath"/> (the remote image cache, with its size hints); with both empty the widget is
    /// emptied. <paramref name="action"/> is called once it shows; the same request again answers at once.
    /// </summary>
    public static void LoadTexture(this TkTexture texture, string? texPath, bool nativeSize, Action? action, string? avatorPath,
        int width, int height, bool matchWidthOrHeight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        TkTextureByPath.Of(texture).LoadTexture(texPath, nativeSize, action, avatorPath, width, height, matchWidthOrHeight);
    }
}
