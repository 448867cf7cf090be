namespace Engine;

/// <summary>
/// The drawing surface of the headless back end: nothing reaches pixels, draws are counted. Tests derive from it to
/// record what the frame drew.
/// </summary>
public class HeadlessGraphics : IGraphics
{
    private readonly ClipStack clips = new();
    private TextDrawing? text;

    public HeadlessGraphics(int width = 1280, int height = 720) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int DrawCalls { get; protected set; }
    public int Vertices { get; protected set; }

    public Rect CurrentClip => clips.Current;

    public virtual IFontService Fonts { get; } = new HeadlessFontService();

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        clips.Surface = new Rect(0, 0, width, height);
    }

    /// <summary>Called by the back end as a frame's drawing begins.</summary>
    public virtual void BeginFrame()
    {
        DrawCalls = 0;
        Vertices = 0;
        clips.Clear();
    }

    /// <summary>Called by the back end as a frame's drawing ends.</summary>
    public virtual void EndFrame()
    {
    }

    public virtual void FillRect(Rect rect, Color color)
    {
        DrawCalls++;
        Vertices += 4;
    }

    public virtual void DrawRectLines(Rect rect, float thickness, Color color)
    {
        DrawCalls++;
        Vertices += 16;
    }

    /// <summary>Lays the text out with <see cref="Fonts"/> and draws it through <see cref="DrawMesh"/>.</summary>
    public virtual void DrawText(string text, Vector2 position, float fontSize, Color color) => Text.Draw(this, text, position, fontSize, color);

    public virtual void DrawTexture(Texture texture, Rect destination, Rect sourceUv, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        DrawCalls++;
        Vertices += 4;
    }

    public virtual void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Indices must come in threes (triangles).", nameof(indices));
        DrawCalls++;
        Vertices += vertices.Length;
    }

    public virtual void PushClip(Rect rect) => clips.Push(rect);

    public virtual void PopClip() => clips.Pop();

    public virtual Vector2 MeasureText(string text, float fontSize) => Text.Measure(text, fontSize);

    private TextDrawing Text => text ??= new TextDrawing(Fonts);
}
