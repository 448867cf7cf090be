/*
 * Records the drawing of one headless frame and replays it through raylib alone. QuadRecorder
 * turns each draw call into points plus a step that refers to them, with clip changes kept in
 * sequence. Recording must be set before the frame begins and cleared after it. BareRaylibLoop
 * then copies the steps and points, opens its window, uploads the textures, and draws the same
 * steps on each call to Frame.
 */
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using GpuTexture = Raylib_cs.Texture2D;

namespace Bench.GuiDebug;

/// <summary>
/// What a frame drew, recorded headless: every mesh, rectangle and texture as quads (or triangles) with their
/// texture and clip, in order, and a copy of each texture's pixels. <see cref="BareRaylibLoop"/> draws it again.
/// </summary>
internal sealed class QuadRecorder : HeadlessGraphics
{
    public QuadRecorder() : base(1280, 720)
    {
    }

    /// <summary>While set, the frame's drawing is recorded (from the frame's start, once set).</summary>
    public bool Recording { get; set; }

    public List<Step> Steps { get; } = new();

    public List<DrawVertex> Points { get; } = new();

    /// <summary>
    /// A step's Texture is a position in this list, or -1 for untextured drawing, so entries must
    /// keep their order.
    /// </summary>
    public List<Texture> Textures { get; } = new();

    /// <summary>
    /// Filled when a texture is first recorded and not refreshed, so later changes to its pixels
    /// are not replayed.
    /// </summary>
    public Dictionary<Texture, (int Width, int Height, Color32[] Pixels, bool Point)> Pixels { get; } = new();

    /// <summary>One step of the frame: a run of vertices in <see cref="Points"/> (quads, or triangles), or a clip change.</summary>
    public readonly record struct Step(int Texture, int First, int Count, bool Quads, Rect? Clip, bool IsClip);

    /// <summary>
    /// Clears the steps and points of the frame before, so only the latest recorded frame remains.
    /// Textures and their pixels stay, and their indices remain valid.
    /// </summary>
    public override void BeginFrame()
    {
        base.BeginFrame();
        if (!Recording)
            return;
        Steps.Clear();
        Points.Clear();
    }

    public override void FillRect(Rect rect, Engine.Color color)
    {
        base.FillRect(rect, color);
        Quad(null, rect, new Rect(0, 0, 1, 1), color);
    }

    public override void DrawRectLines(Rect rect, float thickness, Engine.Color color)
    {
        base.DrawRectLines(rect, thickness, color);
        Quad(null, new Rect(rect.x, rect.y, rect.width, thickness), new Rect(0, 0, 1, 1), color);
        Quad(null, new Rect(rect.x, rect.yMax - thickness, rect.width, thickness), new Rect(0, 0, 1, 1), color);
        // The side edges run the full height, so each corner is covered by two quads.
        Quad(null, new Rect(rect.x, rect.y, thickness, rect.height), new Rect(0, 0, 1, 1), color);
        Quad(null, new Rect(rect.xMax - thickness, rect.y, thickness, rect.height), new Rect(0, 0, 1, 1), color);
    }

    public override void DrawTexture(Texture texture, Rect destination, Rect sourceUv, Engine.Color tint)
    {
        base.DrawTexture(texture, destination, sourceUv, tint);
        Quad(texture, destination, sourceUv, tint);
    }

    public override void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        base.DrawMesh(texture, vertices, indices);
        if (!Recording || indices.Length == 0)
            return;
        int first = Points.Count;
        // A mesh counts as quads only if every six indices have the form a, b, c, c, d, a. For
        // example 0, 1, 2, 2, 3, 0 is stored as points 0, 1, 2, 3, while 0, 1, 2, 0, 2, 3 fails
        // the test. One mismatch sends the whole mesh down the triangle path.
        bool quads = indices.Length % 6 == 0;
        for (int i = 0; quads && i < indices.Length; i += 6)
            quads = indices[i + 3] == indices[i + 2] && indices[i + 5] == indices[i] && indices[i + 1] != indices[i + 4];
        if (quads)
        {
            for (int i = 0; i < indices.Length; i += 6)
            {
                Points.Add(vertices[indices[i]]);
                Points.Add(vertices[indices[i + 1]]);
                Points.Add(vertices[indices[i + 2]]);
                Points.Add(vertices[indices[i + 4]]);
            }
        }
        else
        {
            // Triangles are stored without indices, one point per index, so shared vertices are
            // repeated.
            foreach (int i in indices)
                Points.Add(vertices[i]);
        }
        Steps.Add(new Step(TextureIndex(texture), first, Points.Count - first, quads, null, false));
    }

    public override void PushClip(Rect rect)
    {
        base.PushClip(rect);
        // Read after the base call, so the step holds the clip now in force rather than the
        // rectangle passed in.
        if (Recording)
            Steps.Add(new Step(-1, 0, 0, false, CurrentClip, true));
    }

    public override void PopClip()
    {
        base.PopClip();
        // Back at the full surface the clip is stored as null, which tells the replay to turn the
        // scissor off.
        if (Recording)
            Steps.Add(new Step(-1, 0, 0, false, CurrentClip == new Rect(0, 0, Width, Height) ? null : CurrentClip, true));
    }

    /// <summary>
    /// Adds the corners clockwise from the top left, as the replay's quad mode expects four points
    /// in perimeter order. Screen y grows downwards but v grows upwards, so the top corners take
    /// uv.yMax.
    /// </summary>
    private void Quad(Texture? texture, Rect rect, Rect uv, Engine.Color color)
    {
        if (!Recording)
            return;
        int first = Points.Count;
        Color32 c = color;
        Points.Add(new DrawVertex(new Vector2(rect.xMin, rect.yMin), c, new Vector2(uv.xMin, uv.yMax)));
        Points.Add(new DrawVertex(new Vector2(rect.xMax, rect.yMin), c, new Vector2(uv.xMax, uv.yMax)));
        Points.Add(new DrawVertex(new Vector2(rect.xMax, rect.yMax), c, new Vector2(uv.xMax, uv.yMin)));
        Points.Add(new DrawVertex(new Vector2(rect.xMin, rect.yMax), c, new Vector2(uv.xMin, uv.yMin)));
        Steps.Add(new Step(TextureIndex(texture), first, 4, true, null, false));
    }

    /// <summary>
    /// Returns the texture's index, copying its pixels the first time it is seen. A missing or
    /// zero-sized texture gives -1, which the replay draws with raylib's default texture.
    /// </summary>
    private int TextureIndex(Texture? texture)
    {
        if (texture == null || texture.width == 0 || texture.height == 0)
            return -1;
        int index = Textures.IndexOf(texture);
        if (index >= 0)
            return index;
        Textures.Add(texture);
        Pixels[texture] = (texture.width, texture.height, PixelsOf(texture), texture.filterMode == FilterMode.Point);
        return Textures.Count - 1;
    }

    // The pixels as drawn, bottom row first, read as game code would: copied into a render texture of the same size
    // (which copies them as they are) and read back from it.
    private static Color32[] PixelsOf(Texture texture)
    {
        var target = new RenderTexture(texture.width, texture.height, 0);
        var copy = new Engine.Texture2D(texture.width, texture.height, TextureFormat.RGBA32, false);
        // ReadPixels reads from the active render texture, so the current one is swapped out and
        // put back even on failure; this runs in the middle of the frame being recorded.
        var active = RenderTexture.active;
        try
        {
            Graphics.Blit(texture, target);
            RenderTexture.active = target;
            copy.ReadPixels(new Rect(0, 0, texture.width, texture.height), 0, 0);
            return copy.GetPixels32();
        }
        finally
        {
            RenderTexture.active = active;
            EngineObject.DestroyImmediate(copy);
            EngineObject.DestroyImmediate(target);
        }
    }
}

/// <summary>
/// A plain raylib program drawing a recorded frame's quads in a window of the same size: the textures uploaded once,
/// then each frame a clear, the quads in order in raylib's own batch (a draw where the texture or the clip changes)
/// and the frame's end. What the engine's window adds to the same drawing is the difference.
/// </summary>
internal sealed unsafe class BareRaylibLoop : IDisposable
{
    private readonly QuadRecorder.Step[] steps;
    private readonly DrawVertex[] vertices;
    private readonly GpuTexture[] textures;

    public BareRaylibLoop(QuadRecorder recording, int width, int height)
    {
        steps = recording.Steps.ToArray();
        vertices = recording.Points.ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare loop");
        // Uploading textures needs the window's graphics context, so this check comes before the
        // uploads.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window (run under a display)");
        Raylib.SetTargetFPS(0);
        // Uploaded in list order, so a step's Texture indexes this array directly.
        textures = recording.Textures.Select(t => Upload(recording.Pixels[t])).ToArray();
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        // Recorded triangles may wind either way, and culling would drop those facing away.
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        foreach (var step in steps)
        {
            if (step.IsClip)
            {
                if (step.Clip is { } c)
                {
                    // Rounds outwards to whole pixels: a clip from 10.4 to 20.2 starts at 10 and
                    // is 21 - 10 = 11 wide. An inverted clip becomes zero-sized.
                    int x = (int)MathF.Floor(c.xMin), y = (int)MathF.Floor(c.yMin);
                    Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), Math.Max(0, (int)MathF.Ceiling(c.yMax) - y));
                    scissor = true;
                }
                else if (scissor)
                {
                    Raylib.EndScissorMode();
                    scissor = false;
                }
                continue;
            }
            uint id = step.Texture >= 0 ? textures[step.Texture].Id : Rlgl.GetTextureIdDefault();
            int perPrimitive = step.Quads ? 4 : 3;
            // Long runs are split into pieces of 4092 vertices, which divides by both 3 and 4, so
            // no triangle or quad is cut. 10,000 vertices go out as 4092, 4092 and 1816.
            for (int start = 0; start < step.Count; start += 4092)
            {
                int count = Math.Min(4092 / perPrimitive * perPrimitive, step.Count - start);
                // Draws the pending batch if this piece would not fit, and has to happen before
                // Begin so the piece stays whole.
                Rlgl.CheckRenderBatchLimit(count);
                Rlgl.Begin(step.Quads ? DrawMode.Quads : DrawMode.Triangles);
                Rlgl.SetTexture(id);
                for (int i = step.First + start; i < step.First + start + count; i++)
                {
                    ref readonly var v = ref vertices[i];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    // Colour and texture coordinate apply to the next vertex, so both come before
                    // Vertex2f. v is flipped because Upload stores the top row first.
                    Rlgl.TexCoord2f(v.uv.x, 1f - v.uv.y);
                    Rlgl.Vertex2f(v.position.x, v.position.y);
                }
                Rlgl.End();
            }
        }
        // A clip still open at the end would otherwise carry over into the next frame.
        if (scissor)
            Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Textures go first, while the window's graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures)
            Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
    }

    private static GpuTexture Upload((int Width, int Height, Color32[] Pixels, bool Point) texture)
    {
        var (w, h, pixels, point) = texture;
        var topFirst = new Color32[w * h];
        // Reverses the rows, as the recorded pixels start at the bottom: with h = 4, row 0 is
        // copied from row 3.
        for (int row = 0; row < h; row++)
            pixels.AsSpan((h - 1 - row) * w, w).CopyTo(topFirst.AsSpan(row * w, w));
        GpuTexture gpu;
        // The image only points at the managed array, so the array stays pinned until the upload
        // returns. raylib did not allocate that memory, so the image must not be unloaded through
        // it.
        fixed (Color32* data = topFirst)
        {
            var image = new RImage { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }
}
