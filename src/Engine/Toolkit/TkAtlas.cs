namespace Engine;

/// <summary>
/// A texture with named sprite rectangles, the picture source of toolkit sprites. A data asset: built-in resources
/// and bundles carry it as <c>{"type": "Engine.TkAtlas", "fields": {"texture": {"$asset": ...}, "sprites": [...]}}</c>.
/// </summary>
public sealed class TkAtlas : ScriptableObject
{
    public Texture2D? texture;
    public List<TkSpriteData> sprites = new();

    /// <summary>The sprite called <paramref name="spriteName"/> (case counts), or null.</summary>
    public TkSpriteData? GetSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName))
            return null;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s != null && string.Equals(s.name, spriteName, StringComparison.Ordinal))
                return s;
        }
        return null;
    }
}
