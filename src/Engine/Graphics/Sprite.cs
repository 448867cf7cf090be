namespace Engine;

public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}

/// <summary>A rectangle of a texture drawn as a picture: its name, pivot and the border that nine-slicing keeps.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> (texture pixels, origin bottom-left) with a normalised
    /// <paramref name="pivot"/> ((0, 0) bottom-left, (0.5, 0.5) centre) and a border (left, bottom, right, top) in pixels.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _ = extrude;
        _ = meshType;
        if (rect.x < 0 || rect.y < 0 || rect.width < 0 || rect.height < 0 ||
            rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentException($"Sprite rectangle {rect} is outside the {texture.width}x{texture.height} texture '{texture.name}'.", nameof(rect));
        if (pixelsPerUnit <= 0f)
            throw new ArgumentException("pixelsPerUnit must be positive.", nameof(pixelsPerUnit));
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle on its texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The rectangle the sprite occupies on its texture (the same as <see cref="rect"/>: sprites are not trimmed).</summary>
    public Rect textureRect => rect;

    public Vector2 textureRectOffset => Vector2.zero;

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 pivot { get; }

    /// <summary>Left, bottom, right and top border in pixels.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Whether the sprite lies on a texture shared with other sprites (an atlas page or a sheet).</summary>
    public bool packed { get; internal set; }

    /// <summary>The sprite's rectangle in normalised texture coordinates (origin bottom-left).</summary>
    public Rect uvRect
    {
        get
        {
            float tw = Math.Max(1, texture.width), th = Math.Max(1, texture.height);
            return new Rect(rect.x / tw, rect.y / th, rect.width / tw, rect.height / th);
        }
    }
}
