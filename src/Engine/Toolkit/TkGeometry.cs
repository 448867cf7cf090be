namespace Engine;

/// <summary>
/// A widget's mesh in its own units (y up, around its transform's origin): quads of four vertices in the order
/// top-left, top-right, bottom-right, bottom-left. Kept until the widget changes; the buffers only grow.
/// </summary>
public sealed class TkGeometry
{
    private Vector2[] positions = new Vector2[16];
    private Vector2[] uvs = new Vector2[16];
    private Color32[] colors = new Color32[16];

    /// <summary>Vertices held: four per quad.</summary>
    public int vertexCount { get; private set; }

    public int quadCount => vertexCount / 4;

    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, vertexCount);

    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, vertexCount);

    public void Clear() => vertexCount = 0;

    /// <summary>Adds the rectangle <paramref name="rect"/> (x right, y up) showing the texture part <paramref name="uv"/>.</summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color) =>
        AddQuad(new Vector2(rect.xMin, rect.yMax), new Vector2(rect.xMax, rect.yMax), new Vector2(rect.xMax, rect.yMin), new Vector2(rect.xMin, rect.yMin),
            new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin), new Vector2(uv.xMin, uv.yMin), color, color, color, color);

    public void AddQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Vector2 uvBottomLeft,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        Ensure(vertexCount + 4);
        int i = vertexCount;
        positions[i] = topLeft;
        positions[i + 1] = topRight;
        positions[i + 2] = bottomRight;
        positions[i + 3] = bottomLeft;
        uvs[i] = uvTopLeft;
        uvs[i + 1] = uvTopRight;
        uvs[i + 2] = uvBottomRight;
        uvs[i + 3] = uvBottomLeft;
        colors[i] = c0;
        colors[i + 1] = c1;
        colors[i + 2] = c2;
        colors[i + 3] = c3;
        vertexCount += 4;
    }

    private void Ensure(int need)
    {
        if (need <= positions.Length)
            return;
        int size = Math.Max(need, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref colors, size);
    }
}
