namespace Engine;

/// <summary>2D drawing in screen pixels, origin at the top-left corner, y growing downwards.</summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    /// <summary>Draw calls issued since the frame began.</summary>
    int DrawCalls { get; }

    /// <summary>Vertices drawn since the frame began (four for a rectangle or texture, the mesh's for a mesh).</summary>
    int Vertices => 0;

    void FillRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>
    /// Draws the part <paramref name="sourceUv"/> of a texture (normalised, origin at the texture's bottom-left as
    /// sprite rectangles are) into <paramref name="destination"/> (screen pixels), multiplied by <paramref name="tint"/>.
    /// </summary>
    void DrawTexture(Texture texture, Rect destination, Rect sourceUv, Color tint);
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>
    /// Draws triangles: every three <paramref name="indices"/> name three of <paramref name="vertices"/>. Each vertex
    /// colour multiplies the texture at its coordinate; a null texture draws plain colour. The mesh is clipped to the
    /// current clip rectangle.
    /// </summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Clips what is drawn next to <paramref name="rect"/> inside the current clip, until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>The rectangle drawing is clipped to now (the whole surface when nothing is pushed).</summary>
    Rect CurrentClip { get; }

    /// <summary>Glyph metrics and atlases of the fonts this surface draws text with.</summary>
    IFontService Fonts { get; }
}
