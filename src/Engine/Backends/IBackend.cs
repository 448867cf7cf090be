namespace Engine;

/// <summary>A source of real time in seconds since the engine started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>2D drawing in screen pixels, origin at the top-left corner, y growing downwards.</summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    /// <summary>Draw calls issued since the frame began.</summary>
    int DrawCalls { get; }

    void FillRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>
    /// Draws the part <paramref name="sourceUv"/> of a texture (normalised, origin at the texture's bottom-left as
    /// sprite rectangles are) into <paramref name="destination"/> (screen pixels), multiplied by <paramref name="tint"/>.
    /// </summary>
    void DrawTexture(Texture texture, Rect destination, Rect sourceUv, Color tint);
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>
    /// Draws triangles: every three <paramref name="indices"/> name three of <paramref name="vertices"/>. Each vertex
    /// colour multiplies the texture at its coordinate; a null texture draws plain colour. The mesh is clipped to the
    /// current clip rectangle.
    /// </summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Clips what is drawn next to <paramref name="rect"/> inside the current clip, until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>The rectangle drawing is clipped to now (the whole surface when nothing is pushed).</summary>
    Rect CurrentClip { get; }

    /// <summary>Glyph metrics and atlases of the fonts this surface draws text with.</summary>
    IFontService Fonts { get; }
}

/// <summary>A behaviour that draws itself each frame, lowest <see cref="drawOrder"/> first.</summary>
public interface IDrawable
{
    int drawOrder { get; }

    void Draw(IGraphics graphics);
}

/// <summary>What the engine needs of a platform: a clock, a surface to draw on, window events.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    IClock Clock { get; }
    IGraphics Graphics { get; }
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    bool IsFocused { get; }

    /// <summary>Where the frame's input comes from (none: no input at all).</summary>
    IInputSource? Input { get; }

    void PollEvents();
    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>
    /// Draws into <paramref name="target"/>: cleared to <paramref name="clear"/> first (none: over what it holds), then
    /// whatever <paramref name="draw"/> draws on the surface it is given, whose pixels are the target's. The target's
    /// pixels hold the result when this returns.
    /// </summary>
    void RenderToTexture(RenderTexture target, Color? clear, Action<IGraphics> draw);

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);

    void SetTargetFrameRate(int fps);

    /// <summary>Opens an absolute URL with the desktop's opener.</summary>
    void OpenUrl(Uri url);

    /// <summary>The system clipboard's text (in memory when headless).</summary>
    string ClipboardText { get; set; }
}
