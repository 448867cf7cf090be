namespace Engine;

/// <summary>Sprites packed onto shared textures, handed out by name. Each request returns a copy named "name(Clone)".</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Sprite[] sprites;
    private readonly Texture2D[] pages;

    internal SpriteAtlas(string name, IEnumerable<Sprite> sprites, IEnumerable<Texture2D> pages)
    {
        this.name = name;
        this.sprites = sprites.ToArray();
        this.pages = pages.ToArray();
        foreach (var s in this.sprites)
            s.packed = true;
    }

    public int spriteCount => sprites.Length;

    /// <summary>The shared textures the sprites lie on.</summary>
    internal IReadOnlyList<Texture2D> Pages => pages;

    internal IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>A copy of the sprite called <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in sprites)
        {
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal))
                return Instantiate(s);
        }
        return null;
    }

    /// <summary>Fills <paramref name="result"/> with copies of the sprites (as many as fit); returns how many the atlas has.</summary>
    public int GetSprites(Sprite[] result)
    {
        ArgumentNullException.ThrowIfNull(result);
        int n = Math.Min(result.Length, sprites.Length);
        for (int i = 0; i < n; i++)
            result[i] = Instantiate(sprites[i]);
        return sprites.Length;
    }

    public bool CanBindTo(Sprite sprite)
    {
        if (sprite == null)
            return false;
        string n = sprite.name.EndsWith("(Clone)", StringComparison.Ordinal) ? sprite.name[..^7] : sprite.name;
        return sprites.Any(s => s.name == n && s.texture == sprite.texture);
    }
}
