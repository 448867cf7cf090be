using Engine;

namespace TestPeers;

/// <summary>One mesh call of a frame: its texture, its triangles' vertices (three per triangle) and the clip in force.</summary>
public sealed record DrawRecord(Texture? Texture, DrawVertex[] Triangles, Rect Clip)
{
    /// <summary>The box around the drawn vertices, in surface pixels (top-left origin).</summary>
    public Rect Bounds
    {
        get
        {
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var v in Triangles)
            {
                xMin = Math.Min(xMin, v.position.x);
                yMin = Math.Min(yMin, v.position.y);
                xMax = Math.Max(xMax, v.position.x);
                yMax = Math.Max(yMax, v.position.y);
            }
            return Triangles.Length == 0 ? default : Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }
}

/// <summary>
/// A headless surface that keeps the last drawn frame's mesh calls (textures, vertices, clip rectangles), for tests
/// of what the UI draws. <see cref="Recording"/> off makes it a plain counting surface.
/// </summary>
public sealed class RecordingGraphics : HeadlessGraphics
{
    private List<DrawRecord> current = new();

    public RecordingGraphics(int width = 1280, int height = 720) : base(width, height)
    {
    }

    public bool Recording { get; set; } = true;

    /// <summary>The mesh calls of the last frame that finished drawing, in order.</summary>
    public IReadOnlyList<DrawRecord> LastFrame { get; private set; } = Array.Empty<DrawRecord>();

    public override void BeginFrame()
    {
        base.BeginFrame();
        if (Recording)
            current = new List<DrawRecord>();
    }

    public override void EndFrame()
    {
        base.EndFrame();
        if (Recording)
            LastFrame = current;
    }

    public override void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        base.DrawMesh(texture, vertices, indices);
        if (!Recording)
            return;
        var triangles = new DrawVertex[indices.Length];
        for (int i = 0; i < indices.Length; i++)
            triangles[i] = vertices[indices[i]];
        current.Add(new DrawRecord(texture, triangles, CurrentClip));
    }

    /// <summary>The colour drawn at a surface pixel (top-left origin): the last triangle covering it, inside its clip.</summary>
    public Color32? ColorAt(float x, float y)
    {
        Color32? found = null;
        foreach (var call in LastFrame)
        {
            if (!call.Clip.Contains(new Vector2(x, y)))
                continue;
            for (int t = 0; t + 2 < call.Triangles.Length; t += 3)
            {
                if (Inside(call.Triangles[t].position, call.Triangles[t + 1].position, call.Triangles[t + 2].position, new Vector2(x, y)))
                    found = call.Triangles[t].color;
            }
        }
        return found;
    }

    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        // A triangle without area (text's empty quads) covers nothing.
        if (Cross(a, b, c) == 0f)
            return false;
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.x - p.x) * (b.y - p.y) - (b.x - p.x) * (a.y - p.y);
}
