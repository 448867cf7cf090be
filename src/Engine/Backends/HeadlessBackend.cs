namespace Engine;

/// <summary>No window and no GPU: frames advance a clock and drawing is only counted. Used by tests and servers.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessGraphics graphics;
    private readonly List<Uri> openedUrls = new();

    public HeadlessBackend(int width = 1280, int height = 720, IClock? clock = null)
    {
        graphics = new HeadlessGraphics(width, height);
        Clock = clock ?? new ManualClock();
    }

    public bool IsHeadless => true;
    public IClock Clock { get; }
    public IGraphics Graphics => graphics;
    public int Width => graphics.Width;
    public int Height => graphics.Height;
    public bool CloseRequested { get; set; }

    /// <summary>Whether the application has focus; tests flip it to simulate focus changes.</summary>
    public bool IsFocused { get; set; } = true;

    /// <summary>URLs the application asked to open; nothing is launched headless.</summary>
    public IReadOnlyList<Uri> OpenedUrls => openedUrls;

    public int TargetFrameRate { get; private set; } = -1;

    public void Resize(int width, int height) => graphics.Resize(width, height);

    public void PollEvents()
    {
    }

    public void BeginFrame(Color clear) => graphics.Begin();

    public void EndFrame()
    {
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

    private sealed class HeadlessGraphics : IGraphics
    {
        public HeadlessGraphics(int width, int height) => Resize(width, height);

        public int Width { get; private set; }
        public int Height { get; private set; }
        public int DrawCalls { get; private set; }

        public void Resize(int width, int height)
        {
            Width = width;
            Height = height;
        }

        public void Begin() => DrawCalls = 0;

        public void FillRect(Rect rect, Color color) => DrawCalls++;

        public void DrawRectLines(Rect rect, float thickness, Color color) => DrawCalls++;

        public void DrawText(string text, Vector2 position, float fontSize, Color color) => DrawCalls++;

        public void DrawTexture(Texture texture, Rect destination, Rect sourceUv, Color tint)
        {
            ArgumentNullException.ThrowIfNull(texture);
            DrawCalls++;
        }

        // Without a font, glyphs are taken as half the size wide, full width for CJK.
        public Vector2 MeasureText(string text, float fontSize)
        {
            float w = 0f;
            foreach (var ch in text)
                w += ch >= 0x2E80 ? fontSize : fontSize * 0.5f;
            return new Vector2(w, fontSize);
        }
    }
}
