namespace Engine;

/// <summary>
/// A texture the engine renders into rather than one loaded from an image: the video player's frames, what a camera
/// renders (<see cref="Camera.targetTexture"/>) and blits (<see cref="Graphics.Blit(Texture, RenderTexture)"/>). Its
/// pixels are made when it is created (by <see cref="Create"/> or its first use) and start transparent black; the
/// back end uploads them again whenever the engine has written new ones. Short-lived ones come from a pool
/// (<see cref="GetTemporary(int, int, int, RenderTextureFormat, RenderTextureReadWrite)"/>).
/// </summary>
public sealed class RenderTexture : Texture
{
    private static RenderTexture? activeTarget;

    private Color32[] pixels = [];
    private readonly int w;
    private readonly int h;
    private bool created;
    private bool mipMaps;

    /// <param name="depth">Bits of depth buffer; kept for callers, nothing here draws with depth.</param>
    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default, RenderTextureReadWrite.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
        : this(width, height, depth, format, RenderTextureReadWrite.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite)
    {
        CheckSize(width, height);
        w = width;
        h = height;
        this.depth = depth;
        this.format = format;
        this.readWrite = readWrite;
    }

    /// <summary>The target that pixel reads (<see cref="Texture2D.ReadPixels"/>) take from; none by default.</summary>
    public static RenderTexture? active
    {
        get => activeTarget is { destroyed: false } a ? a : null;
        set => activeTarget = value;
    }

    public override int width => w;
    public override int height => h;

    public int depth { get; }

    public RenderTextureFormat format { get; }

    public RenderTextureReadWrite readWrite { get; }

    public bool sRGB => readWrite != RenderTextureReadWrite.Linear;

    /// <summary>Whether the texture keeps a mip chain; only settable before it is created.</summary>
    public bool useMipMap
    {
        get => mipMaps;
        set
        {
            if (created)
            {
                Debug.LogError("Setting mipmap mode of render texture that is loaded not supported!");
                return;
            }
            mipMaps = value;
        }
    }

    public override int mipmapCount => mipMaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(w, h)))) : 1;

    /// <summary>Whether the texture's pixels exist.</summary>
    public bool IsCreated() => created;

    /// <summary>Makes the pixels (transparent black) if they do not exist yet.</summary>
    public bool Create()
    {
        if (destroyed)
            return false;
        if (!created)
        {
            pixels = new Color32[w * h];
            created = true;
            ContentVersion++;
        }
        return true;
    }

    /// <summary>Drops the pixels; the next use makes them again, transparent black.</summary>
    public void Release()
    {
        if (!created)
            return;
        pixels = [];
        created = false;
        ReleaseGpuCopies();
    }

    /// <summary>A render texture from the pool of temporary ones: a free one of the same kind, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default) =>
        RenderTexturePool.Get(width, height, depthBuffer, format, readWrite);

    /// <summary>Hands a temporary render texture back to the pool; a texture not taken from it is left alone.</summary>
    public static void ReleaseTemporary(RenderTexture temp) => RenderTexturePool.Release(temp);

    internal override ReadOnlySpan<Color32> DrawPixels => Pixels;

    /// <summary>The pixels for the engine to write, bottom row first (made if need be); call <see cref="MarkWritten"/> after.</summary>
    internal Span<Color32> Pixels
    {
        get
        {
            if (!created)
                Create();
            return pixels;
        }
    }

    /// <summary>The back end's own render target for this texture (raylib's), made on the first render into it.</summary>
    internal object? RenderTargetHandle { get; set; }

    internal void MarkWritten() => ContentVersion++;

    private void ReleaseGpuCopies()
    {
        var target = RenderTargetHandle;
        RenderTargetHandle = null;
        if (target != null)
            ReleasedGpuHandles.Enqueue(target);
    }

    protected override EngineObject CloneAsset()
    {
        var copy = (RenderTexture)base.CloneAsset();
        copy.pixels = (Color32[])pixels.Clone();
        copy.RenderTargetHandle = null;
        return copy;
    }

    internal override void OnObjectDestroyed()
    {
        pixels = [];
        created = false;
        if (ReferenceEquals(activeTarget, this))
            activeTarget = null;
        ReleaseGpuCopies();
        base.OnObjectDestroyed();
    }
}
