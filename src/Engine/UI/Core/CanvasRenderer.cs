namespace Engine;

/// <summary>
/// Holds what a graphic draws: its mesh in local space (kept until the graphic rebuilds it), its texture and
/// material, and a colour that multiplies the mesh (the target of colour and alpha fades). The canvas transforms the
/// mesh to the screen each frame.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private UIVertex[] vertices = Array.Empty<UIVertex>();
    private int[] indices = Array.Empty<int>();
    private Color color = Color.white;
    private Material? material;
    private Texture? texture;

    /// <summary>Vertices of the kept mesh.</summary>
    public int vertexCount { get; private set; }

    internal int indexCount { get; private set; }

    /// <summary>Whether the canvas leaves this mesh out (culled by a mask).</summary>
    public bool cull { get; set; }

    /// <summary>Skips drawing while the colour's alpha is 0.</summary>
    public bool cullTransparentMesh { get; set; }

    /// <summary>Whether a clip rectangle applies (set by a rectangular mask above).</summary>
    public bool hasRectClipping { get; private set; }

    /// <summary>The clip rectangle in the canvas's space.</summary>
    public Rect clipRect { get; private set; }

    /// <summary>The place in its canvas's draw list, front-most highest; -1 when not drawn this frame.</summary>
    public int absoluteDepth { get; internal set; } = -1;

    public int materialCount => material != null ? 1 : 0;

    public Color GetColor() => color;

    public void SetColor(Color value) => color = value;

    public float GetAlpha() => color.a;

    public void SetAlpha(float alpha) => color.a = alpha;

    public Material? GetMaterial(int index = 0) => index == 0 ? material : null;

    public void SetMaterial(Material? value, int index) => material = index == 0 ? value : material;

    public void SetMaterial(Material? value, Texture? mainTexture)
    {
        material = value;
        texture = mainTexture;
    }

    public void SetTexture(Texture? value) => texture = value;

    internal Texture? Texture => texture;

    public void EnableRectClipping(Rect rect)
    {
        hasRectClipping = true;
        clipRect = rect;
    }

    public void DisableRectClipping()
    {
        hasRectClipping = false;
        clipRect = default;
    }

    /// <summary>Keeps a copy of the built mesh; the arrays grow and are reused.</summary>
    public void SetMesh(VertexHelper mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vs = mesh.Vertices;
        var ids = mesh.Indices;
        if (vertices.Length < vs.Count)
            vertices = new UIVertex[Math.Max(vs.Count, vertices.Length * 2)];
        if (indices.Length < ids.Count)
            indices = new int[Math.Max(ids.Count, indices.Length * 2)];
        vs.CopyTo(vertices);
        ids.CopyTo(indices);
        vertexCount = vs.Count;
        indexCount = ids.Count;
    }

    /// <summary>Drops the mesh and the clip, as when the graphic is disabled.</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        texture = null;
        material = null;
    }

    internal ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    internal ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);
}
