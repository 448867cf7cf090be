using N = System.Numerics;

namespace Engine;

/// <summary>
/// The toolkit's frame on its way to the surface: widgets' kept meshes moved to surface pixels into one vertex
/// buffer, and runs of widgets that share a texture and a clip sent as one mesh call. The buffers only grow.
/// </summary>
internal sealed class TkDrawList
{
    private readonly List<Batch> batches = new();
    private DrawVertex[] vertices = new DrawVertex[256];
    private int[] indices = new int[384];
    private int vertexCount;
    private int indexCount;

    public int BatchCount => batches.Count;

    public void Begin()
    {
        batches.Clear();
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>
    /// Adds <paramref name="geometry"/> moved by <paramref name="toSurface"/>, its colours faded by
    /// <paramref name="alpha"/>, drawn from <paramref name="texture"/> inside <paramref name="clip"/> (surface pixels).
    /// </summary>
    public void Add(TkGeometry geometry, N.Matrix4x4 toSurface, float alpha, Texture? texture, Rect? clip)
    {
        int n = geometry.vertexCount;
        if (n == 0)
            return;
        int quadIndices = n / 4 * 6;
        Ensure(vertexCount + n, indexCount + quadIndices);
        var positions = geometry.Positions;
        var uvs = geometry.Uvs;
        var colors = geometry.Colors;
        int baseVertex = vertexCount;
        bool opaque = alpha >= 1f;
        for (int i = 0; i < n; i++)
        {
            var p = N.Vector2.Transform(new N.Vector2(positions[i].x, positions[i].y), toSurface);
            var c = colors[i];
            if (!opaque)
                c.a = (byte)Math.Clamp((int)(c.a * alpha + 0.5f), 0, 255);
            vertices[vertexCount++] = new DrawVertex(new Vector2(p.X, p.Y), c, uvs[i]);
        }
        int start = indexCount;
        for (int v = baseVertex; v < vertexCount; v += 4)
            QuadIndices.Add(indices, ref indexCount, v);
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.Texture, texture) && Nullable.Equals(last.Clip, clip))
            {
                batches[^1] = last with { IndexCount = last.IndexCount + quadIndices };
                return;
            }
        }
        batches.Add(new Batch(texture, clip, start, quadIndices));
    }

    public void Submit(IGraphics surface)
    {
        var vs = vertices.AsSpan(0, vertexCount);
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Clip is { } clip)
                surface.PushClip(clip);
            try
            {
                surface.DrawMesh(b.Texture, vs, indices.AsSpan(b.IndexStart, b.IndexCount));
            }
            finally
            {
                if (b.Clip != null)
                    surface.PopClip();
            }
        }
    }

    private void Ensure(int vertexNeed, int indexNeed)
    {
        if (vertexNeed > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertexNeed, vertices.Length * 2));
        if (indexNeed > indices.Length)
            Array.Resize(ref indices, Math.Max(indexNeed, indices.Length * 2));
    }

    private readonly record struct Batch(Texture? Texture, Rect? Clip, int IndexStart, int IndexCount);
}
