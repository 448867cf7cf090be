namespace Engine;

/// <summary>
/// How a <see cref="TextGenerator"/> lays out a text: font, size and style, colour, the rectangle (extents and pivot,
/// in local units), alignment, wrapping and overflow, line spacing, best fit, rich text, and the scale from local
/// units to pixels (the canvas scale factor: text is generated in pixels).
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;

    public readonly bool Equals(TextGenerationSettings other) => SameAs(other);

    /// <summary><see cref="Equals(TextGenerationSettings)"/> without copying the settings compared with.</summary>
    internal readonly bool SameAs(in TextGenerationSettings other) =>
        ReferenceEquals(font, other.font) && color.Equals(other.color) && fontSize == other.fontSize
        && lineSpacing.Equals(other.lineSpacing) && richText == other.richText && scaleFactor.Equals(other.scaleFactor)
        && fontStyle == other.fontStyle && textAnchor == other.textAnchor && resizeTextForBestFit == other.resizeTextForBestFit
        && resizeTextMinSize == other.resizeTextMinSize && resizeTextMaxSize == other.resizeTextMaxSize
        && updateBounds == other.updateBounds && verticalOverflow == other.verticalOverflow
        && horizontalOverflow == other.horizontalOverflow && generationExtents.Equals(other.generationExtents)
        && pivot.Equals(other.pivot);

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    public override readonly int GetHashCode() =>
        HashCode.Combine(fontSize, fontStyle, textAnchor, generationExtents, pivot, scaleFactor, richText, horizontalOverflow);

    public static bool operator ==(TextGenerationSettings a, TextGenerationSettings b) => a.Equals(b);

    public static bool operator !=(TextGenerationSettings a, TextGenerationSettings b) => !a.Equals(b);
}
