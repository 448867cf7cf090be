using System.Buffers;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RVector2 = System.Numerics.Vector2;
using GpuTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;
using GpuTarget = Raylib_cs.RenderTexture2D;

namespace Engine;

/// <summary>A desktop window drawn through raylib.</summary>
public sealed class RaylibBackend : IBackend, IAudioBackend
{
    private readonly WindowGraphics graphics;
    private readonly StopwatchClock clock = new();
    private readonly RaylibInput input = new();
    private string? screenshotPath;
    private bool closed;

    /// <summary>Raylib writes warnings and errors to the console; its information lines would flood it.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    public RaylibBackend(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLevel);
        // Minimised, raylib would otherwise sit waiting for window events inside its frame end and handle none of
        // them, a close from the task bar included, until the window is shown again.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be created (is a display available?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        var cjk = SystemFonts.FindCjkFont();
        if (cjk == null)
            Debug.LogWarning("No CJK font found (install fonts-wqy-microhei or fonts-noto-cjk); Chinese text will not render.");
        graphics = new WindowGraphics(cjk ?? SystemFonts.FindAnyFont());
    }

    public bool IsHeadless => false;
    public IClock Clock => clock;
    public IGraphics Graphics => graphics;

    /// <summary>Uploads of a whole texture, and of a changed part of one alone, in this process.</summary>
    internal static int WholeUploadCount => WindowGraphics.WholeUploads;

    internal static int PartialUploadCount => WindowGraphics.PartialUploads;

    /// <summary>Draws each mesh on its own, the reference that shared draws are checked against.</summary>
    internal bool SeparateDraws
    {
        get => graphics.SeparateDraws;
        set => graphics.SeparateDraws = value;
    }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public IInputSource? Input => input;

    public void PollEvents()
    {
        // Events are pumped by the previous frame's end of drawing; read their results. Raylib reports a close for
        // one pump only: once seen it stays.
        CloseRequested |= Raylib.WindowShouldClose();
        IsFocused = Raylib.IsWindowFocused();
    }

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(WindowGraphics.Convert(clear));
        graphics.Begin();
    }

    public void EndFrame()
    {
        if (screenshotPath != null)
        {
            var path = screenshotPath;
            screenshotPath = null;
            // Draws are batched until the end of the frame: flush them so the capture sees them.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(image, path))
                    Debug.LogError($"Screenshot '{path}' could not be written.");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        graphics.End();
        Raylib.EndDrawing();
    }

    public void RequestScreenshot(string path) => screenshotPath = path;

    public void RenderToTexture(RenderTexture target, Color? clear, Action<IGraphics> draw)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(draw);
        graphics.RenderToTexture(target, clear, draw);
    }

    /// <summary>The desktop's clipboard (empty when it holds no text).</summary>
    public string ClipboardText
    {
        get => closed ? string.Empty : Raylib.GetClipboardText_() ?? string.Empty;
        set
        {
            if (!closed)
                Raylib.SetClipboardText(value ?? string.Empty);
        }
    }

    IAudioOutput? IAudioBackend.CreateAudioOutput() => RaylibAudioOutput.TryOpen();

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps > 0 ? fps : 0);

    public void OpenUrl(Uri url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            Debug.LogError($"OpenURL failed for {url}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (closed)
            return;
        closed = true;
        input.Dispose();
        graphics.Dispose();
        Raylib.CloseWindow();
    }

    private sealed class WindowGraphics : IGraphics, IDisposable
    {
        private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

        private ClipStack clips = new();
        private (int Width, int Height)? targetSize;
        // The scissor rectangle in force, when one is.
        private (int X, int Y, int W, int H)? scissor;
        // The texture of the draw the batch is adding to; 0 when the next item opens a new draw (after a flush).
        private uint drawTexture;
        private uint shapesTexture;
        private readonly TextDrawing text;
        private readonly RaylibFontService? fontService;

        public WindowGraphics(string? fontPath)
        {
            if (fontPath != null)
            {
                try
                {
                    fontService = new RaylibFontService(FontCollection.ExtractFirstFace(File.ReadAllBytes(fontPath)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException or ArgumentException)
                {
                    Debug.LogWarning($"Font '{fontPath}' could not be read: {e.Message}");
                }
            }
            if (fontService == null)
                Debug.LogWarning("No font could be loaded; text is drawn as boxes.");
            Fonts = (IFontService?)fontService ?? new HeadlessFontService();
            text = new TextDrawing(Fonts);
        }

        public int Width => targetSize?.Width ?? Raylib.GetScreenWidth();
        public int Height => targetSize?.Height ?? Raylib.GetScreenHeight();
        public int DrawCalls { get; private set; }
        public int Vertices { get; private set; }

        /// <summary>
        /// Each mesh flushed as a draw of its own, as triangles: the way every mesh was drawn before consecutive ones
        /// shared draws, kept as the reference the shared drawing must match pixel for pixel.
        /// </summary>
        internal bool SeparateDraws { get; set; }

        /// <summary>
        /// Draws into the target through a raylib render texture kept for it, then reads the result back into its
        /// pixels. Without a clear its current pixels are drawn in first, so the drawing lands over them.
        /// </summary>
        public unsafe void RenderToTexture(RenderTexture target, Color? clear, Action<IGraphics> draw)
        {
            int w = target.width, h = target.height;
            if (w == 0 || h == 0)
                return;
            if (target.RenderTargetHandle is not GpuTarget gpu || gpu.Texture.Width != w || gpu.Texture.Height != h)
            {
                if (target.RenderTargetHandle is GpuTarget stale)
                    Raylib.UnloadRenderTexture(stale);
                gpu = Raylib.LoadRenderTexture(w, h);
                target.RenderTargetHandle = gpu;
            }
            var outerClips = clips;
            var outerSize = targetSize;
            bool scissored = clips.Depth > 0;
            EndScissor();
            Raylib.BeginTextureMode(gpu);
            drawTexture = 0;
            clips = new ClipStack { Surface = new Rect(0, 0, w, h) };
            targetSize = (w, h);
            try
            {
                if (clear is { } c)
                {
                    Raylib.ClearBackground(Convert(c));
                }
                else
                {
                    // What the target holds comes back as it is, alpha included.
                    Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
                    Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                    DrawTexture(target, new Rect(0, 0, w, h), new Rect(0, 0, 1, 1), Engine.Color.white);
                }
                // Colours blend as on the screen; the target's alpha gathers coverage instead of being blended away.
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                drawTexture = 0;
                draw(this);
                EndScissor();
            }
            finally
            {
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                drawTexture = 0;
                clips = outerClips;
                targetSize = outerSize;
                if (scissored)
                    ApplyScissor(clips.Current);
            }
            // Row 0 of the framebuffer is the bottom of what was drawn, as the engine keeps pixels.
            var image = Raylib.LoadImageFromTexture(gpu.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                new ReadOnlySpan<Color32>(image.Data, w * h).CopyTo(target.Pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            target.MarkWritten();
        }

        public Rect CurrentClip => clips.Current;

        public IFontService Fonts { get; }

        public void Begin()
        {
            DrawCalls = 0;
            Vertices = 0;
            drawTexture = 0;
            if (shapesTexture == 0)
                shapesTexture = Raylib.GetShapesTexture().Id;
            clips.Surface = new Rect(0, 0, Width, Height);
            // Meshes come in either winding (mirrored transforms flip it): nothing is culled in 2D.
            Rlgl.DisableBackfaceCulling();
            ReleaseDestroyedTextures();
        }

        /// <summary>Clips left pushed by a faulty caller must not leak into the next frame.</summary>
        public void End()
        {
            if (clips.Depth > 0)
                clips.Clear();
            EndScissor();
        }

        public void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
        {
            if (indices.Length % 3 != 0)
                throw new ArgumentException("Indices must come in threes (triangles).", nameof(indices));
            if (indices.Length == 0)
                return;
            uint id = texture != null && texture.width > 0 && texture.height > 0 ? Upload(texture).Id : Rlgl.GetTextureIdDefault();
            if (SeparateDraws)
            {
                DrawMeshAlone(id, vertices, indices);
                return;
            }
            Counted(id, vertices.Length);
            // Everything goes into raylib's batch as quads, as its own rectangles and textures do: a texture change
            // then only opens a new draw in the same batch, and consecutive meshes of one texture share a draw (a
            // clip change flushes the batch by itself). A quad's two triangles go as one quad (corners a b c d drawn
            // as a b c and a c d), any other triangle as a quad whose last corner repeats its third.
            const int chunk = 3 * 1024;
            for (int start = 0; start < indices.Length; start += chunk)
            {
                int end = Math.Min(start + chunk, indices.Length);
                // At most one quad per triangle.
                if (Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4))
                    DrawCalls++;
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(id);
                int i = start;
                while (i < end)
                {
                    int a = indices[i], b = indices[i + 1], c = indices[i + 2], d = c;
                    int next = i + 3;
                    if (next + 3 <= end)
                    {
                        int e = indices[next], f = indices[next + 1], g = indices[next + 2];
                        if (e == c && g == a)
                            (d, next) = (f, next + 3);
                        else if (e == a && f == c)
                            (d, next) = (g, next + 3);
                    }
                    Corner(vertices[a]);
                    Corner(vertices[b]);
                    Corner(vertices[c]);
                    Corner(vertices[d]);
                    i = next;
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }

        private static void Corner(in DrawVertex v)
        {
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            // The GPU copy holds the top row first.
            Rlgl.TexCoord2f(v.uv.x, 1f - v.uv.y);
            Rlgl.Vertex2f(v.position.x, v.position.y);
        }

        // The reference drawing: the batch flushed before each mesh, which goes as triangles.
        private void DrawMeshAlone(uint id, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
        {
            // Each mesh is its own draw: rlgl's batch pads triangles wrongly when the texture changes inside it,
            // so a textured mesh after a plain one would be drawn from shifted vertices.
            Rlgl.DrawRenderBatchActive();
            drawTexture = 0;
            // Split long meshes so every piece fits the current render batch.
            const int chunk = 3 * 1024;
            for (int start = 0; start < indices.Length; start += chunk)
            {
                int count = Math.Min(chunk, indices.Length - start);
                Rlgl.CheckRenderBatchLimit(count);
                // Begin resets the batch's texture when the draw mode changes: name the texture after it. A texture
                // change in turn opens a draw that keeps whatever mode its slot last had (quads after a flush), so the
                // mode is named once more, and the texture it drops with it.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(id);
                for (int i = start; i < start + count; i++)
                    Corner(vertices[indices[i]]);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            DrawCalls++;
            Vertices += vertices.Length;
        }

        // One more item in the batch: a new draw when its texture is not the one the batch is adding to.
        private void Counted(uint texture, int vertices)
        {
            if (SeparateDraws || texture != drawTexture)
                DrawCalls++;
            drawTexture = texture;
            Vertices += vertices;
        }

        public void PushClip(Rect rect) => ApplyScissor(clips.Push(rect));

        public void PopClip()
        {
            var clip = clips.Pop();
            if (clips.Depth == 0)
                EndScissor();
            else
                ApplyScissor(clip);
        }

        // Setting the scissor flushes the batch: skipped when the rectangle is the one in force.
        private void ApplyScissor(Rect clip)
        {
            int x = (int)MathF.Floor(clip.xMin), y = (int)MathF.Floor(clip.yMin);
            int w = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
            if (scissor == (x, y, w, h) && !SeparateDraws)
                return;
            Raylib.BeginScissorMode(x, y, w, h);
            scissor = (x, y, w, h);
            drawTexture = 0;
        }

        private void EndScissor()
        {
            if (scissor == null)
                return;
            Raylib.EndScissorMode();
            scissor = null;
            drawTexture = 0;
        }

        public void FillRect(Rect rect, Color color)
        {
            Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), Convert(color));
            Counted(shapesTexture, 4);
        }

        public void DrawRectLines(Rect rect, float thickness, Color color)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(rect.x, rect.y, rect.width, rect.height), thickness, Convert(color));
            Counted(shapesTexture, 16);
        }

        public void DrawText(string text, Vector2 position, float fontSize, Color color) => this.text.Draw(this, text, position, fontSize, color);

        public void DrawTexture(Texture texture, Rect destination, Rect sourceUv, Color tint)
        {
            ArgumentNullException.ThrowIfNull(texture);
            if (texture == null || texture.width == 0 || texture.height == 0)
                return;
            var gpu = Upload(texture);
            float w = texture.width, h = texture.height;
            // The GPU copy holds the top row first; the source rectangle counts from the bottom.
            var src = new Rectangle(sourceUv.x * w, (1f - sourceUv.yMax) * h, sourceUv.width * w, sourceUv.height * h);
            Raylib.DrawTexturePro(gpu, src, new Rectangle(destination.x, destination.y, destination.width, destination.height),
                RVector2.Zero, 0f, Convert(tint));
            Counted(gpu.Id, 4);
        }

        internal static int WholeUploads, PartialUploads;

        // Uploads on first draw and again after each change of the texture's pixels: the changed part alone when
        // the texture knows the changes lie in one rectangle and its GPU copy has kept its size.
        private static unsafe GpuTexture Upload(Texture texture)
        {
            if (texture.GpuHandle is GpuTexture existing && texture.GpuVersion == texture.ContentVersion)
                return existing;
            int w = texture.width, h = texture.height;
            var pixels = texture.DrawPixels;
            var current = texture.GpuHandle as GpuTexture?;
            bool sameSize = current?.Width == w && current?.Height == h;
            // A whole upload sends the rectangle of the whole texture.
            (int X, int Y, int Width, int Height) part = default;
            bool partial = sameSize && texture.TryGetChangedRegion(out part);
            if (!partial)
                part = (0, 0, w, h);
            var gpu = current.GetValueOrDefault();
            var buffer = TopRowFirst(pixels, w, part);
            try
            {
                fixed (byte* data = buffer)
                {
                    if (partial)
                        Raylib.UpdateTextureRec(gpu, new Rectangle(part.X, h - part.Y - part.Height, part.Width, part.Height), data);
                    else if (sameSize)
                        Raylib.UpdateTexture(gpu, data);
                    else
                    {
                        if (current is { } stale)
                            Raylib.UnloadTexture(stale);
                        var image = new RImage { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        gpu = Raylib.LoadTextureFromImage(image);
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (partial)
                PartialUploads++;
            else
                WholeUploads++;
            Raylib.SetTextureFilter(gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, texture.wrapModeU == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            texture.GpuHandle = gpu;
            texture.GpuVersion = texture.ContentVersion;
            return gpu;
        }

        // The engine keeps the bottom row first, the GPU copy the top row first: the rectangle's rows go into a pooled
        // buffer (the caller returns it) in the GPU's order, so a whole-texture upload each frame allocates nothing.
        private static byte[] TopRowFirst(ReadOnlySpan<Color32> pixels, int textureWidth, (int X, int Y, int Width, int Height) part)
        {
            int rowBytes = part.Width * 4;
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, rowBytes * part.Height));
            for (int k = 0; k < part.Height; k++)
            {
                var line = MemoryMarshal.AsBytes(pixels.Slice((part.Y + part.Height - 1 - k) * textureWidth + part.X, part.Width));
                line.CopyTo(buffer.AsSpan(k * rowBytes));
            }
            return buffer;
        }

        private static void ReleaseDestroyedTextures()
        {
            while (Engine.Texture.ReleasedGpuHandles.TryDequeue(out var handle))
            {
                if (handle is GpuTexture t)
                    Raylib.UnloadTexture(t);
                else if (handle is GpuTarget r)
                    Raylib.UnloadRenderTexture(r);
            }
        }

        public Vector2 MeasureText(string text, float fontSize) => this.text.Measure(text, fontSize);

        public void Dispose() => fontService?.Dispose();

        internal static RColor Convert(Color c)
        {
            Color32 b = c;
            return new RColor(b.r, b.g, b.b, b.a);
        }
    }
}

/// <summary>Finds installed fonts through fontconfig.</summary>
internal static class SystemFonts
{
    public static string? FindCjkFont()
    {
        foreach (var family in new[] { "WenQuanYi Micro Hei", "Noto Sans CJK SC", "Noto Sans SC", "Droid Sans Fallback" })
        {
            var file = Run("fc-match", "-f", "%{file}", family);
            if (file != null && File.Exists(file) && Run("fc-query", "-f", "%{lang}", file)?.Contains("zh", StringComparison.Ordinal) == true)
                return file;
        }
        var any = Run("fc-list", ":lang=zh", "file");
        var first = any?.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd(':', ' ')).FirstOrDefault(File.Exists);
        return first;
    }

    /// <summary>Any installed font, when no CJK one is there.</summary>
    public static string? FindAnyFont()
    {
        var file = Run("fc-match", "-f", "%{file}", "sans-serif");
        return file != null && File.Exists(file) && !file.EndsWith(".pcf.gz", StringComparison.OrdinalIgnoreCase) ? file : null;
    }

    private static string? Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null)
                return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
