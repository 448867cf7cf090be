using System.Collections.Concurrent;

namespace Engine;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}

/// <summary>Pixel layouts a texture can take raw data in and hand it back in.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    R8 = 63,
    BGRA32 = 14,
}

/// <summary>Base of every texture: size, sampling settings and the hand-over to a drawing back end.</summary>
public abstract class Texture : EngineObject
{
    // GPU copies of destroyed textures, released by the back end that made them on its next frame.
    internal static readonly ConcurrentQueue<object> ReleasedGpuHandles = new();

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapModeU { get; set; } = TextureWrapMode.Repeat;

    public TextureWrapMode wrapModeV { get; set; } = TextureWrapMode.Repeat;

    public TextureWrapMode wrapMode
    {
        get => wrapModeU;
        set
        {
            wrapModeU = value;
            wrapModeV = value;
        }
    }

    public int anisoLevel { get; set; } = 1;

    public virtual int mipmapCount => 1;

    public Vector2 texelSize => new(width == 0 ? 0f : 1f / width, height == 0 ? 0f : 1f / height);

    /// <summary>Bumped by every upload (Apply, LoadImage, ...); a back end re-uploads when it changed.</summary>
    internal int ContentVersion { get; set; }

    /// <summary>The back end's copy of this texture on the GPU, with the content version it holds.</summary>
    internal object? GpuHandle { get; set; }

    internal int GpuVersion { get; set; } = -1;

    // When every change since content version regionBase lies in one rectangle (and nothing else changed the content
    // since regionVersion), a back end can send that rectangle alone to a GPU copy of version regionBase.
    private int regionBase = -1, regionVersion = -1;
    private (int X, int Y, int Width, int Height) region;

    /// <summary>Bumps the content version for a change of the pixels inside a rectangle only (texels, origin bottom-left).</summary>
    internal void MarkRegionChanged(int x, int y, int width, int height)
    {
        if (GpuVersion == ContentVersion)
        {
            regionBase = ContentVersion;
            region = (x, y, width, height);
        }
        else if (regionBase >= 0 && regionVersion == ContentVersion)
        {
            int x0 = Math.Min(region.X, x), y0 = Math.Min(region.Y, y);
            int x1 = Math.Max(region.X + region.Width, x + width), y1 = Math.Max(region.Y + region.Height, y + height);
            region = (x0, y0, x1 - x0, y1 - y0);
        }
        else
        {
            regionBase = -1;
        }
        ContentVersion++;
        regionVersion = ContentVersion;
    }

    /// <summary>The rectangle that holds every change since the GPU copy's version, when the changes are known to lie in one.</summary>
    internal bool TryGetChangedRegion(out (int X, int Y, int Width, int Height) changed)
    {
        changed = region;
        return regionBase >= 0 && regionBase == GpuVersion && regionVersion == ContentVersion;
    }

    /// <summary>The pixels to draw, bottom row first, 4 bytes RGBA each.</summary>
    internal abstract ReadOnlySpan<Color32> DrawPixels { get; }

    internal override void OnObjectDestroyed()
    {
        var handle = GpuHandle;
        GpuHandle = null;
        if (handle != null)
            ReleasedGpuHandles.Enqueue(handle);
        base.OnObjectDestroyed();
    }

    private protected static void CheckSize(int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentException($"Invalid texture size {width}x{height}.");
    }

    protected override EngineObject CloneAsset()
    {
        var copy = (Texture)base.CloneAsset();
        copy.GpuHandle = null;
        copy.GpuVersion = -1;
        return copy;
    }
}
