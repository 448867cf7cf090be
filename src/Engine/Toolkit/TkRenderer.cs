using N = System.Numerics;

namespace Engine;

/// <summary>
/// Runs the toolkit once a frame, after the retained UI: roots follow the screen, every enabled widget finds its
/// panel and camera, builds its mesh if it changed, and takes its place in one list ordered back to front (camera
/// depth, panel depth, widget depth, then enabling order); drawing walks that list after the canvases have drawn,
/// and the UI camera's hits walk it backwards, so what is hit is what was drawn on top.
/// </summary>
internal static class TkRenderer
{
    private static readonly List<TkWidget> Widgets = new();
    private static readonly List<TkCamera> Cameras = new();
    private static readonly List<TkRoot> Roots = new();
    private static readonly TkDrawList DrawList = new();
    private static readonly Action<Font?> OnAtlasRebuilt = _ => atlasRebuilt = true;
    private static Item[] items = new Item[64];
    private static int itemCount;
    private static long enableCounter;
    private static int frame;
    private static bool atlasRebuilt;
    private static IFontService? listening;

    /// <summary>The UI cameras in the order they were enabled.</summary>
    public static List<TkCamera> EnabledCameras => Cameras;

    /// <summary>Mesh calls of the last frame drawn.</summary>
    public static int BatchCount => DrawList.BatchCount;

    public static void Add(TkWidget w)
    {
        w.enableOrder = ++enableCounter;
        Widgets.Add(w);
    }

    public static void Remove(TkWidget w) => Widgets.Remove(w);

    public static void Add(TkPanel p) => p.enableOrder = ++enableCounter;

    public static void Remove(TkPanel p) => p.frameSeen = -1;

    public static void Add(TkCamera c) => Cameras.Add(c);

    public static void Remove(TkCamera c) => Cameras.Remove(c);

    public static void Add(TkRoot r) => Roots.Add(r);

    public static void Remove(TkRoot r) => Roots.Remove(r);

    public static void Update()
    {
        frame++;
        Listen();
        for (int i = 0; i < Roots.Count; i++)
            Roots[i].Apply();
        itemCount = 0;
        for (int i = 0; i < Widgets.Count; i++)
        {
            try
            {
                Collect(Widgets[i]);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        // A label that asked for new glyphs may have rebuilt the atlas under the meshes built before it.
        for (int round = 0; atlasRebuilt && round < 3; round++)
        {
            atlasRebuilt = false;
            for (int i = 0; i < itemCount; i++)
            {
                ref var item = ref items[i];
                item.Widget.OnFontAtlasRebuilt();
                item.Widget.UpdateGeometry(item.PixelsPerUnit);
            }
        }
        Sort();
    }

    public static void Draw(IGraphics surface)
    {
        DrawList.Begin();
        float h = surface.Height;
        var flip = new N.Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, h, 0, 1);
        for (int i = 0; i < itemCount; i++)
        {
            ref var item = ref items[i];
            var w = item.Widget;
            w.isVisible = false;
            if (w.destroyed || !w.enabledInWorld || item.Alpha <= 0f || w.geometry.vertexCount == 0)
                continue;
            Rect? clip = null;
            if (item.HasClip)
            {
                var c = item.Clip;
                if (c.width <= 0f || c.height <= 0f)
                    continue;
                clip = new Rect(c.x, h - c.yMax, c.width, c.height);
            }
            var texture = w.mainTexture;
            if (texture is not null && texture.destroyed)
                continue;
            DrawList.Add(w.geometry, item.ToScreen * flip, item.Alpha, texture, clip);
            w.isVisible = true;
        }
        DrawList.Submit(surface);
    }

    /// <summary>The top widget with a ray-cast target under a screen point (pixels, y up), as drawn last frame.</summary>
    public static TkWidget? Raycast(Vector2 screen)
    {
        for (int i = itemCount - 1; i >= 0; i--)
        {
            ref var item = ref items[i];
            var w = item.Widget;
            if (!w.raycastTarget || w.destroyed || !w.enabledInWorld)
                continue;
            if (item.HasClip && !item.Clip.Contains(screen))
                continue;
            if (InQuad(screen, item.C0, item.C1, item.C2, item.C3))
                return w;
        }
        return null;
    }

    public static void ResetAll()
    {
        Widgets.Clear();
        Cameras.Clear();
        Roots.Clear();
        Array.Clear(items);
        itemCount = 0;
        enableCounter = 0;
        frame = 0;
        atlasRebuilt = false;
        if (listening != null)
            listening.atlasRebuilt -= OnAtlasRebuilt;
        listening = null;
        TkCamera.ResetStatics();
    }

    private static void Listen()
    {
        var service = FontServices.Current;
        if (ReferenceEquals(service, listening))
            return;
        if (listening != null)
            listening.atlasRebuilt -= OnAtlasRebuilt;
        listening = service;
        service.atlasRebuilt += OnAtlasRebuilt;
    }

    private static void Collect(TkWidget w)
    {
        if (w.destroyed || !w.gameObject.activeInHierarchy)
            return;
        var panel = FindPanel(w.transform);
        if (panel != null)
            ResolvePanel(panel);
        var camera = FindCamera(w.transform);
        var toScreen = w.transform.LocalToWorld * ScreenMatrix(camera);
        float ppu = MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22);
        w.UpdateGeometry(ppu);
        if (itemCount == items.Length)
            Array.Resize(ref items, items.Length * 2);
        var r = w.localRect;
        ref var item = ref items[itemCount++];
        item.Widget = w;
        item.CameraDepth = camera != null ? camera.depth : 0f;
        item.PanelDepth = panel != null ? panel.depth : 0;
        item.PanelOrder = panel != null ? panel.enableOrder : 0;
        item.Alpha = panel != null ? panel.finalAlpha : 1f;
        item.HasClip = panel != null && panel.hasClip;
        item.Clip = panel != null ? panel.screenClip : default;
        item.ToScreen = toScreen;
        item.PixelsPerUnit = ppu;
        item.C0 = Apply(new Vector2(r.xMin, r.yMin), toScreen);
        item.C1 = Apply(new Vector2(r.xMax, r.yMin), toScreen);
        item.C2 = Apply(new Vector2(r.xMax, r.yMax), toScreen);
        item.C3 = Apply(new Vector2(r.xMin, r.yMax), toScreen);
    }

    // A panel's alpha and clip include those of the panels above it; worked out once a frame.
    private static void ResolvePanel(TkPanel panel)
    {
        if (panel.frameSeen == frame)
            return;
        panel.frameSeen = frame;
        var parent = panel.transform.parent != null ? FindPanel(panel.transform.parent) : null;
        float alpha = panel.alpha;
        bool hasClip = false;
        Rect clip = default;
        if (parent != null)
        {
            ResolvePanel(parent);
            alpha *= parent.finalAlpha;
            hasClip = parent.hasClip;
            clip = parent.screenClip;
        }
        if (panel.clipping)
        {
            var camera = FindCamera(panel.transform);
            var m = panel.transform.LocalToWorld * ScreenMatrix(camera);
            var r = panel.clipRect;
            var a = Apply(new Vector2(r.xMin, r.yMin), m);
            var b = Apply(new Vector2(r.xMax, r.yMax), m);
            var own = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
            clip = hasClip ? Rect.Intersect(clip, own) : own;
            hasClip = true;
        }
        panel.finalAlpha = alpha;
        panel.hasClip = hasClip;
        panel.screenClip = clip;
    }

    private static TkPanel? FindPanel(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var components = t.gameObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is TkPanel p && p.enabledInWorld)
                    return p;
            }
        }
        return null;
    }

    /// <summary>The UI camera above <paramref name="t"/>, else the first one enabled, else none.</summary>
    internal static TkCamera? FindCamera(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var components = t.gameObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is TkCamera c && c.enabledInWorld)
                    return c;
            }
        }
        return Cameras.Count > 0 ? Cameras[0] : null;
    }

    // Without a camera a unit is a screen pixel from the bottom-left corner.
    private static N.Matrix4x4 ScreenMatrix(TkCamera? camera) => camera != null ? camera.WorldToScreen : N.Matrix4x4.Identity;

    private static Vector2 Apply(Vector2 p, in N.Matrix4x4 m)
    {
        var v = N.Vector2.Transform(new N.Vector2(p.x, p.y), m);
        return new Vector2(v.X, v.Y);
    }

    // Any winding: the point is inside when it lies on the same side of all four edges.
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float e0 = Cross(a, b, p), e1 = Cross(b, c, p), e2 = Cross(c, d, p), e3 = Cross(d, a, p);
        bool neg = e0 < 0f || e1 < 0f || e2 < 0f || e3 < 0f;
        bool pos = e0 > 0f || e1 > 0f || e2 > 0f || e3 > 0f;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);

    // Insertion sort: stable, and the order barely changes from frame to frame; no allocation.
    private static void Sort()
    {
        for (int i = 1; i < itemCount; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static int Compare(in Item a, in Item b)
    {
        int c = a.CameraDepth.CompareTo(b.CameraDepth);
        if (c != 0)
            return c;
        c = a.PanelDepth.CompareTo(b.PanelDepth);
        if (c != 0)
            return c;
        c = a.PanelOrder.CompareTo(b.PanelOrder);
        if (c != 0)
            return c;
        c = a.Widget.depth.CompareTo(b.Widget.depth);
        return c != 0 ? c : a.Widget.enableOrder.CompareTo(b.Widget.enableOrder);
    }

    private struct Item
    {
        public TkWidget Widget;
        public float CameraDepth;
        public int PanelDepth;
        public long PanelOrder;
        public float Alpha;
        public bool HasClip;
        public Rect Clip;
        public N.Matrix4x4 ToScreen;
        public float PixelsPerUnit;
        public Vector2 C0, C1, C2, C3;
    }
}
