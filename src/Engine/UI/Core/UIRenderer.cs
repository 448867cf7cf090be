namespace Engine;

/// <summary>
/// Runs the retained UI once a frame: before drawing, scalers and root canvases follow the screen, fades advance,
/// the canvas update rebuilds what is dirty and every sorting canvas builds its draw list; then the canvases draw in
/// order (camera canvases by camera depth, then overlay canvases, each by sorting order): those beneath the toolkit
/// before it, those that draw over it (<see cref="Canvas.drawOverToolkit"/>) after it.
/// </summary>
internal static class UIRenderer
{
    private static readonly List<Canvas> Sorted = new();
    private static readonly Comparison<Canvas> DrawOrder = CompareDrawOrder;
    private static readonly PointerEventData CoverProbe = new(null);
    private static readonly List<RaycastResult> CoverHits = new();
    private static int lastWidth = -1;
    private static int lastHeight = -1;

    // Canvases reach the sorted list only through this type, so a camera never renders before this ran.
    static UIRenderer() => Camera.DrawMappedLayers = DrawCamera;

    /// <summary>The sorting canvases of this frame, back to front.</summary>
    public static List<Canvas> SortedCanvases => Sorted;

    public static void Update()
    {
        CanvasScaler.HandleAll();
        DriveRootCanvases();
        Graphic.AdvanceFades();
        Canvas.RaiseWillRender();
        CanvasUpdateRegistry.PerformUpdate();
        BuildDrawLists();
    }

    /// <summary>Draws the canvases beneath the toolkit, or those over it, back to front.</summary>
    public static void Draw(IGraphics surface, bool overToolkit)
    {
        for (int i = 0; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            if (c.destroyed || !c.isActiveAndEnabled || c.DrawsOverToolkit != overToolkit)
                continue;
            try
            {
                c.DrawList.Submit(surface);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Whether a ray-cast target of a canvas drawn over the toolkit lies under a screen point (pixels, y up): the
    /// toolkit's widgets there are covered and take no hit.
    /// </summary>
    public static bool CoversToolkit(Vector2 screenPosition)
    {
        var casters = BaseRaycaster.All;
        for (int i = 0; i < casters.Count; i++)
        {
            if (casters[i] is not GraphicRaycaster caster || !caster.IsActive() || caster.canvas is not { DrawsOverToolkit: true })
                continue;
            CoverProbe.position = screenPosition;
            CoverHits.Clear();
            try
            {
                caster.Raycast(CoverProbe, CoverHits);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (CoverHits.Count > 0)
            {
                CoverHits.Clear();
                return true;
            }
        }
        return false;
    }

    /// <summary>Draws the canvases that <paramref name="camera"/> maps, back to front, onto <paramref name="surface"/>.</summary>
    public static void DrawCamera(IGraphics surface, Camera camera)
    {
        for (int i = 0; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            if (c.destroyed || !c.isActiveAndEnabled || !ReferenceEquals(c.MappingCamera, camera))
                continue;
            try
            {
                c.DrawList.Submit(surface);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void ResetAll()
    {
        Sorted.Clear();
        Canvas.ResetAll();
        CanvasScaler.ResetAll();
        RectMask2D.ResetAll();
        CanvasUpdateRegistry.Reset();
        Graphic.ResetStatics();
        Text.ResetBuiltinFont();
        Camera.ResetAll();
        Selectable.ResetAll();
        EventSystem.ResetAll();
        BaseRaycaster.ResetAll();
        lastWidth = lastHeight = -1;
    }

    private static void DriveRootCanvases()
    {
        bool screenChanged = Screen.width != lastWidth || Screen.height != lastHeight;
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        var canvases = Canvas.Enabled;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!DriveRoot(c))
                continue;
            // The root's rectangle is the screen's when nothing above it has one: children follow a new screen size.
            if (screenChanged)
                TreeNotices.DimensionsChanged((RectTransform)c.transform);
        }
    }

    /// <summary>
    /// Fits a root canvas of the screen or a camera to it, at its scale. Run every frame for all of them, and at once
    /// for one that is enabled or rescaled, so that a screen's Awake and Start already see their real sizes.
    /// </summary>
    internal static bool DriveRoot(Canvas c)
    {
        if (!c.isRootCanvas || c.transform is not RectTransform rt || c.renderMode == RenderMode.WorldSpace)
            return false;
        var cam = c.MappingCamera;
        float s = c.scaleFactor;
        if (cam == null)
        {
            float w = Screen.width, h = Screen.height;
            Place(rt, new Vector2(w / s, h / s), new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.identity, s);
        }
        else
        {
            var r = cam.pixelRect;
            float ppu = cam.PixelsPerUnit;
            var ct = cam.transform;
            Place(rt, new Vector2(r.width / s, r.height / s), ct.position + ct.forward * c.planeDistance, ct.rotation, ppu > 0f ? s / ppu : 1f);
        }
        return true;
    }

    private static void Place(RectTransform rt, Vector2 size, Vector3 position, Quaternion rotation, float scale)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var parentScale = rt.parent != null ? rt.parent.lossyScale : Vector3.one;
        rt.localScale = new Vector3(Div(scale, parentScale.x), Div(scale, parentScale.y), Div(scale, parentScale.z));
        rt.rotation = rotation;
        rt.position = position;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static void BuildDrawLists()
    {
        Sorted.Clear();
        var canvases = Canvas.Enabled;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsSortingCanvas && c.gameObject.activeInHierarchy)
                Sorted.Add(c);
            else
                c.renderOrder = -1;
        }
        // Insertion sort: a handful of canvases, in the same order frame after frame; no allocation.
        for (int i = 1; i < Sorted.Count; i++)
        {
            var item = Sorted[i];
            int j = i - 1;
            while (j >= 0 && DrawOrder(Sorted[j], item) > 0)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }
            Sorted[j + 1] = item;
        }
        for (int i = 0; i < Sorted.Count; i++)
        {
            Sorted[i].renderOrder = i;
            Sorted[i].DrawList.Build();
        }
    }

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int byMode = Group(a).CompareTo(Group(b));
        if (byMode != 0)
            return byMode;
        var ca = a.MappingCamera;
        var cb = b.MappingCamera;
        if (ca != null && cb != null && !ReferenceEquals(ca, cb))
        {
            int byCamera = ca.depth.CompareTo(cb.depth);
            if (byCamera != 0)
                return byCamera;
        }
        int byOrder = a.sortingOrder.CompareTo(b.sortingOrder);
        if (byOrder != 0)
            return byOrder;
        // A nested canvas draws over its parent; otherwise the one enabled later draws in front.
        if (a.transform.IsChildOf(b.transform))
            return 1;
        if (b.transform.IsChildOf(a.transform))
            return -1;
        return a.EnableOrder.CompareTo(b.EnableOrder);
    }

    // Camera and world canvases first, overlay canvases on top.
    private static int Group(Canvas c) => c.MappingCamera == null ? 1 : 0;
}
