using N = System.Numerics;

namespace Engine;

/// <summary>
/// The toolkit's frame on its way to the surface: widgets' kept meshes moved to surface pixels into one vertex
/// buffer, and runs of widgets that share a texture and a clip sent as one mesh call.
/// </summary>
internal sealed class TkDrawList
{
    private readonly MeshBatcher batches = new();

    public int BatchCount => batches.BatchCount;

    public void Begin() => batches.Clear();

    /// <summary>
    /// Adds <paramref name="geometry"/> moved by <paramref name="toSurface"/>, its colours faded by
    /// <paramref name="alpha"/>, drawn from <paramref name="texture"/> inside <paramref name="clip"/> (surface pixels).
    /// </summary>
    public void Add(TkGeometry geometry, N.Matrix4x4 toSurface, float alpha, Texture? texture, Rect? clip)
    {
        int n = geometry.vertexCount;
        if (n == 0)
            return;
        var into = batches.AddQuads(n, texture, clip);
        var positions = geometry.Positions;
        var uvs = geometry.Uvs;
        var colors = geometry.Colors;
        bool opaque = alpha >= 1f;
        for (int i = 0; i < n; i++)
        {
            var p = N.Vector2.Transform(new N.Vector2(positions[i].x, positions[i].y), toSurface);
            var c = colors[i];
            if (!opaque)
                c.a = (byte)Math.Clamp((int)(c.a * alpha + 0.5f), 0, 255);
            into[i] = new DrawVertex(new Vector2(p.X, p.Y), c, uvs[i]);
        }
    }

    public void Submit(IGraphics surface) => batches.Submit(surface);
}
