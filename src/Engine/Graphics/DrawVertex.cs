namespace Engine;

/// <summary>
/// One vertex of a mesh handed to <see cref="IGraphics.DrawMesh"/>: a position in screen pixels (origin top-left,
/// y down, as all of <see cref="IGraphics"/>), a colour that multiplies the texture, and a texture coordinate
/// (normalised, origin at the texture's bottom-left corner as sprite rectangles are).
/// </summary>
public struct DrawVertex
{
    public Vector2 position;
    public Color32 color;
    public Vector2 uv;

    public DrawVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }

    public override readonly string ToString() => $"{position} {color} {uv}";
}
