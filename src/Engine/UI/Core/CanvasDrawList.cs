using N = System.Numerics;

namespace Engine;

/// <summary>
/// The graphics one sorting canvas draws this frame, back to front, and the batches they make: graphics next to
/// each other in that order that share a texture and a clip rectangle go to the surface in one mesh call. Each frame
/// every graphic's kept local mesh is transformed to the screen into one vertex buffer; nothing is rebuilt here.
/// </summary>
internal sealed class CanvasDrawList
{
    private readonly Canvas owner;
    private readonly List<Graphic> graphics = new();
    private readonly MeshBatcher batches = new();

    public CanvasDrawList(Canvas owner) => this.owner = owner;

    /// <summary>The drawn and ray-castable graphics, back to front; <see cref="Graphic.depth"/> is the index here.</summary>
    public List<Graphic> Graphics => graphics;

    /// <summary>The mesh calls of the last frame drawn.</summary>
    public int BatchCount => batches.BatchCount;

    public void Clear()
    {
        foreach (var g in graphics)
        {
            // A graphic destroyed since the last walk has no renderer left to reset.
            if (!g.destroyed && g.canvasRenderer.absoluteDepth >= 0 && ReferenceEquals(g.canvas?.SortingCanvas, owner))
                g.canvasRenderer.absoluteDepth = -1;
        }
        graphics.Clear();
        batches.Clear();
    }

    /// <summary>Walks the canvas's tree depth first: an object's graphics, then its children in order.</summary>
    public void Build()
    {
        foreach (var g in graphics)
        {
            if (!g.destroyed)
                g.canvasRenderer.absoluteDepth = -1;
        }
        graphics.Clear();
        Walk(owner.transform, true);
        for (int i = 0; i < graphics.Count; i++)
            graphics[i].canvasRenderer.absoluteDepth = i;
    }

    private void Walk(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelfInternal)
            return;
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (isRoot || components[i] is not Canvas c || c.destroyed)
                continue;
            // A disabled nested canvas hides its tree; one that sorts on its own draws in its own unit.
            if (!c.enabledInternal || c.overrideSorting)
                return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.enabledInWorld && !g.canvasRenderer.cull)
                graphics.Add(g);
        }
        var children = t.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], false);
    }

    /// <summary>Transforms every graphic's mesh to the screen and hands the batches to <paramref name="surface"/>.</summary>
    public void Submit(IGraphics surface)
    {
        batches.Clear();
        var worldToScreen = WorldToSurface(owner, surface.Height);
        var root = owner.rootCanvas;
        var rootToSurface = root.transform.LocalToWorld * worldToScreen;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            var cr = g.canvasRenderer;
            if (cr.vertexCount == 0 || cr.indexCount == 0)
                continue;
            var tint = cr.GetColor();
            if (tint.a <= 0f && cr.cullTransparentMesh)
                continue;
            Rect? clip = cr.hasRectClipping ? ToSurface(cr.clipRect, rootToSurface) : null;
            if (clip is { } cl && (cl.width <= 0f || cl.height <= 0f))
                continue;
            Append(cr, g.transform.LocalToWorld * worldToScreen, tint, clip);
        }
        batches.Submit(surface);
    }

    private void Append(CanvasRenderer cr, N.Matrix4x4 m, Color tint, Rect? clip)
    {
        var local = cr.Vertices;
        var texture = cr.Texture;
        if (texture is not null && (texture.destroyed || ReferenceEquals(texture, Graphic.s_WhiteTexture)))
            texture = null;
        var into = batches.AddMesh(local.Length, cr.Indices, texture, clip);
        bool plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        for (int i = 0; i < local.Length; i++)
        {
            ref readonly var v = ref local[i];
            var p = N.Vector3.Transform(new N.Vector3(v.position.x, v.position.y, v.position.z), m);
            var c = plain ? v.color : Multiply(v.color, tint);
            into[i] = new DrawVertex(new Vector2(p.X, p.Y), c, new Vector2(v.uv0.x, v.uv0.y));
        }
    }

    private static Color32 Multiply(Color32 c, Color tint) => new(
        (byte)Math.Clamp((int)(c.r * tint.r + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * tint.g + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * tint.b + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * tint.a + 0.5f), 0, 255));

    private static Rect ToSurface(Rect r, N.Matrix4x4 m)
    {
        var a = N.Vector3.Transform(new N.Vector3(r.xMin, r.yMin, 0f), m);
        var b = N.Vector3.Transform(new N.Vector3(r.xMax, r.yMax, 0f), m);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>World space to the surface's pixels (origin top-left, y down) for the canvas's root.</summary>
    internal static N.Matrix4x4 WorldToSurface(Canvas canvas, float surfaceHeight)
    {
        var flip = new N.Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, surfaceHeight, 0, 1);
        return WorldToScreen(canvas) * flip;
    }

    /// <summary>World space to screen pixels (origin bottom-left, y up): the identity over the screen, a camera's mapping otherwise.</summary>
    internal static N.Matrix4x4 WorldToScreen(Canvas canvas)
    {
        var cam = canvas.MappingCamera;
        return cam == null ? N.Matrix4x4.Identity : cam.WorldToScreenMatrix;
    }
}
