namespace Engine;

/// <summary>
/// A texture the engine renders into rather than one loaded from an image (the video player's target). Its pixels
/// start transparent black; the back end uploads them again whenever the engine has written new ones.
/// </summary>
public sealed class RenderTexture : Texture
{
    private Color32[] pixels;
    private readonly int w;
    private readonly int h;

    /// <param name="depth">Bits of depth buffer; kept for callers, nothing here draws with depth.</param>
    public RenderTexture(int width, int height, int depth)
    {
        CheckSize(width, height);
        w = width;
        h = height;
        this.depth = depth;
        pixels = new Color32[width * height];
    }

    public override int width => w;
    public override int height => h;

    public int depth { get; }

    internal override ReadOnlySpan<Color32> DrawPixels => pixels;

    /// <summary>The pixels for the engine to write, bottom row first; call <see cref="MarkWritten"/> after.</summary>
    internal Span<Color32> Pixels => pixels;

    internal void MarkWritten() => ContentVersion++;

    protected override EngineObject CloneAsset()
    {
        var copy = (RenderTexture)base.CloneAsset();
        copy.pixels = (Color32[])pixels.Clone();
        return copy;
    }

    internal override void OnObjectDestroyed()
    {
        pixels = [];
        base.OnObjectDestroyed();
    }
}
