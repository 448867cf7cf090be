namespace Engine;

/// <summary>What one UTF-16 unit of a text is to the layout.</summary>
internal enum TextUnitKind : byte
{
    /// <summary>A character with a glyph (the high half of a surrogate pair carries the whole code point).</summary>
    Glyph,

    /// <summary>White space: advances the pen, draws nothing, a place to wrap after.</summary>
    Space,

    Newline,

    /// <summary>Part of one of the engine's own rich-text tags.</summary>
    Tag,

    /// <summary>The low half of a surrogate pair.</summary>
    Low,

    /// <summary>Anything else without a glyph (control characters, a lone surrogate).</summary>
    Control,
}

/// <summary>One UTF-16 unit of a text being laid out: its kind and style from the markup, then its glyph.</summary>
internal struct TextUnit
{
    public TextUnitKind Kind;
    public int Codepoint;

    /// <summary>Pixel size from a size tag; 0 for the generation's size.</summary>
    public int SizeTag;

    public FontStyle Style;
    public bool HasColor;
    public Color32 Color;

    // Filled when measured at a size.
    public int Size;
    public bool Ink;
    public int Advance;
    public int MinX;
    public int MaxX;
    public int MinY;
    public int MaxY;
    public Vector2 UvBottomLeft;
    public Vector2 UvBottomRight;
    public Vector2 UvTopRight;
    public Vector2 UvTopLeft;
}
