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
