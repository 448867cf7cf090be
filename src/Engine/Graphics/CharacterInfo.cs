namespace Engine;

/// <summary>
/// Where one glyph of a font at one size and style sits: its box around the pen position on the baseline (pixels,
/// y up), how far the pen advances, and its corners on the font's atlas (normalised, origin bottom-left).
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character (a UTF-16 unit, or a code point above the basic plane).</summary>
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    public int minX;
    public int maxX;
    public int minY;
    public int maxY;
    public Vector2 uvBottomLeft;
    public Vector2 uvBottomRight;
    public Vector2 uvTopRight;
    public Vector2 uvTopLeft;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}
