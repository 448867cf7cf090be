namespace Engine;

/// <summary>No window and no GPU: frames advance a clock and drawing is only counted. Used by tests and servers.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessGraphics graphics;
    private readonly List<Uri> openedUrls = new();

    public HeadlessBackend(int width = 1280, int height = 720, IClock? clock = null, HeadlessGraphics? graphics = null, IInputSource? input = null)
    {
        this.graphics = graphics ?? new HeadlessGraphics(width, height);
        this.graphics.Resize(width, height);
        Clock = clock ?? new ManualClock();
        Input = input;
    }

    public bool IsHeadless => true;
    public IClock Clock { get; }
    public IGraphics Graphics => graphics;

    /// <summary>Where headless input comes from: a scripted source in tests, none otherwise.</summary>
    public IInputSource? Input { get; set; }

    public int Width => graphics.Width;
    public int Height => graphics.Height;
    public bool CloseRequested { get; set; }

    /// <summary>Whether the application has focus; tests flip it to simulate focus changes.</summary>
    public bool IsFocused { get; set; } = true;

    /// <summary>The network reachability the application reports, when set; tests change it to simulate the network coming and going.</summary>
    public NetworkReachability? Reachability { get; set; }

    /// <summary>URLs the application asked to open; nothing is launched headless.</summary>
    public IReadOnlyList<Uri> OpenedUrls => openedUrls;

    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>A clipboard of its own, in memory.</summary>
    public string ClipboardText { get; set; } = string.Empty;

    public void Resize(int width, int height) => graphics.Resize(width, height);

    public void PollEvents()
    {
    }

    public void BeginFrame(Color clear) => graphics.BeginFrame();

    public void EndFrame() => graphics.EndFrame();

    /// <summary>Nothing is rasterised headless: the target takes the clear colour, and the drawing runs on a counting surface of its size.</summary>
    public void RenderToTexture(RenderTexture target, Color? clear, Action<IGraphics> draw)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(draw);
        var pixels = target.Pixels;
        if (clear is { } c)
            pixels.Fill(c);
        draw(new HeadlessGraphics(target.width, target.height));
        target.MarkWritten();
    }

    public void RequestScreenshot(string path) =>
        Debug.LogWarning($"Screenshot '{path}' not written: the headless engine has no frame buffer.");

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void OpenUrl(Uri url)
    {
        lock (openedUrls)
            openedUrls.Add(url);
    }

    public void Dispose()
    {
    }
}
