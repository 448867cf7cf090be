namespace Engine;

/// <summary>
/// A layer's frame on its way to the surface: every mesh's vertices and indices in one pair of buffers, and the runs
/// of consecutive meshes that share a texture and a clip, each sent as one mesh call. The buffers only grow (doubling),
/// so a warm frame allocates nothing. The retained UI's and the toolkit's draw lists fill one each.
/// </summary>
internal sealed class MeshBatcher
{
    private readonly List<Batch> batches = new();
    private DrawVertex[] vertices = new DrawVertex[256];
    private int[] indices = new int[384];
    private int vertexCount;
    private int indexCount;

    /// <summary>The mesh calls of the frame.</summary>
    public int BatchCount => batches.Count;

    /// <summary>Starts a frame: no meshes, no batches.</summary>
    public void Clear()
    {
        batches.Clear();
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>
    /// Adds a mesh of <paramref name="vertexCount"/> vertices whose triangles are <paramref name="localIndices"/>
    /// (indexes into its own vertices), drawn from <paramref name="texture"/> inside <paramref name="clip"/> (surface
    /// pixels); returns its vertices, for the caller to write.
    /// </summary>
    public Span<DrawVertex> AddMesh(int vertexCount, ReadOnlySpan<int> localIndices, Texture? texture, Rect? clip)
    {
        int first = Reserve(vertexCount, localIndices.Length);
        int start = indexCount;
        for (int i = 0; i < localIndices.Length; i++)
            indices[indexCount++] = first + localIndices[i];
        Close(texture, clip, start);
        return vertices.AsSpan(first, vertexCount);
    }

    /// <summary>As <see cref="AddMesh"/>, for vertices that are quads' corners four by four, in drawing order.</summary>
    public Span<DrawVertex> AddQuads(int vertexCount, Texture? texture, Rect? clip)
    {
        int quads = vertexCount / 4;
        int first = Reserve(vertexCount, quads * 6);
        int start = indexCount;
        for (int q = 0; q < quads; q++)
            QuadIndices.Add(indices, ref indexCount, first + q * 4);
        Close(texture, clip, start);
        return vertices.AsSpan(first, vertexCount);
    }

    /// <summary>Sends the batches, in order, each inside its clip.</summary>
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

    // Room for the mesh; returns the index of its first vertex.
    private int Reserve(int vertexNeed, int indexNeed)
    {
        if (vertexCount + vertexNeed > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertexCount + vertexNeed, vertices.Length * 2));
        if (indexCount + indexNeed > indices.Length)
            Array.Resize(ref indices, Math.Max(indexCount + indexNeed, indices.Length * 2));
        int first = vertexCount;
        vertexCount += vertexNeed;
        return first;
    }

    // The mesh whose indices start at "start" joins the last batch when it has the same texture and clip.
    private void Close(Texture? texture, Rect? clip, int start)
    {
        int count = indexCount - start;
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.Texture, texture) && Nullable.Equals(last.Clip, clip))
            {
                batches[^1] = last with { IndexCount = last.IndexCount + count };
                return;
            }
        }
        batches.Add(new Batch(texture, clip, start, count));
    }

    private readonly record struct Batch(Texture? Texture, Rect? Clip, int IndexStart, int IndexCount);
}
