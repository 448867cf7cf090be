namespace Engine;

/// <summary>
/// The temporary render textures: a released one waits to be taken again by a request of the same size and kind,
/// and is destroyed when no request took it for <see cref="KeepFrames"/> frames, so the pool stays as large as what
/// recent frames used.
/// </summary>
internal static class RenderTexturePool
{
    public const int KeepFrames = 15;

    private static readonly List<(RenderTexture Texture, int ReleasedFrame)> Free = new();
    private static readonly HashSet<RenderTexture> InUse = new(ReferenceEqualityComparer.Instance);
    private static int made;

    /// <summary>Temporary textures handed out and not released yet.</summary>
    public static int InUseCount => InUse.Count;

    /// <summary>Released textures waiting to be taken again.</summary>
    public static int FreeCount => Free.Count;

    public static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite)
    {
        for (int i = Free.Count - 1; i >= 0; i--)
        {
            var t = Free[i].Texture;
            if (t.destroyed)
            {
                Free.RemoveAt(i);
                continue;
            }
            if (t.width != width || t.height != height || t.depth != depth || t.format != format || t.readWrite != readWrite)
                continue;
            Free.RemoveAt(i);
            t.filterMode = FilterMode.Bilinear;
            t.wrapMode = TextureWrapMode.Repeat;
            InUse.Add(t);
            return t;
        }
        var created = new RenderTexture(width, height, depth, format, readWrite) { name = "TempBuffer " + ++made + " " + width + "x" + height };
        InUse.Add(created);
        return created;
    }

    public static void Release(RenderTexture? texture)
    {
        if (texture is null)
            return;
        if (!InUse.Remove(texture))
        {
            // Released twice, or never taken from the pool: the texture stays as it is.
            return;
        }
        if (!texture.destroyed)
            Free.Add((texture, Time.frameCount));
    }

    /// <summary>Destroys the free textures no request took for a while; called once a frame.</summary>
    public static void EndFrame()
    {
        for (int i = Free.Count - 1; i >= 0; i--)
        {
            var (t, released) = Free[i];
            if (t.destroyed || Time.frameCount - released > KeepFrames)
            {
                Free.RemoveAt(i);
                if (!t.destroyed)
                    EngineObject.DestroyImmediate(t);
            }
        }
    }

    public static void Reset()
    {
        foreach (var (t, _) in Free)
        {
            if (!t.destroyed)
                EngineObject.DestroyImmediate(t);
        }
        foreach (var t in InUse)
        {
            if (!t.destroyed)
                EngineObject.DestroyImmediate(t);
        }
        Free.Clear();
        InUse.Clear();
        RenderTexture.active = null;
    }
}
