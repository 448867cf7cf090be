namespace Engine;

/// <summary>
/// Ray-casts a canvas's graphics: it walks the canvas's draw list backwards (front to back), so what it hits first is
/// what is drawn on top. A graphic is hit when it is a ray-cast target, not culled, contains the point (less its
/// ray-cast padding), faces the camera (unless reversed graphics are allowed) and every ray-cast filter on it and its
/// parents (masks, hit shapes) accepts the point.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    // Only a ray caster of a canvas takes the pointer from the toolkit: none is there before the first is made.
    static GraphicRaycaster() => PointerCovers.CanvasCovers = UIRenderer.CoversToolkit;

    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    [SerializeField] private bool m_IgnoreReversedGraphics = true;
    [SerializeField] private BlockingObjects m_BlockingObjects = BlockingObjects.None;
    [SerializeField] protected int m_BlockingMask = -1;

    private Canvas? canvasCache;

    /// <summary>Whether graphics turned away from the camera are left out.</summary>
    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    /// <summary>Which scene objects in front of the canvas would block hits (no scene geometry exists here).</summary>
    public BlockingObjects blockingObjects
    {
        get => m_BlockingObjects;
        set => m_BlockingObjects = value;
    }

    public int blockingMask
    {
        get => m_BlockingMask;
        set => m_BlockingMask = value;
    }

    /// <summary>The canvas it casts into (on its own object), looked up once.</summary>
    internal Canvas? canvas => canvasCache != null ? canvasCache : canvasCache = GetComponent<Canvas>();

    public override Camera? eventCamera
    {
        get
        {
            var c = canvas;
            if (c == null)
                return null;
            var root = c.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay || (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera == null))
                return null;
            return root.worldCamera != null ? root.worldCamera : Camera.main;
        }
    }

    /// <summary>Overlay canvases sort by their sorting order; camera canvases leave it to camera and draw order.</summary>
    public override int sortOrderPriority
    {
        get
        {
            var c = canvas;
            return c != null && c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? c.sortingOrder : int.MinValue;
        }
    }

    /// <summary>The place of the canvas's draw unit among all canvases drawn this frame.</summary>
    public override int renderOrderPriority
    {
        get
        {
            var c = canvas;
            return c != null ? c.SortingCanvas.renderOrder : int.MinValue;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c == null || !c.isActiveAndEnabled)
            return;
        var cam = eventCamera;
        var position = eventData.position;
        if (cam != null)
        {
            var viewport = cam.ScreenToViewportPoint(position);
            if (viewport.x < 0f || viewport.x > 1f || viewport.y < 0f || viewport.y > 1f)
                return;
        }
        var graphics = c.SortingCanvas.DrawList.Graphics;
        var rayDirection = cam != null ? cam.transform.forward : Vector3.forward;
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.destroyed || !g.raycastTarget || g.canvasRenderer.cull || g.depth < 0 || !ReferenceEquals(g.canvas, c))
                continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, position, cam, g.raycastPadding))
                continue;
            if (cam != null && cam.WorldToScreenPoint(g.rectTransform.position).z > cam.farClipPlane)
                continue;
            if (!g.Raycast(position, cam))
                continue;
            var normal = g.transform.rotation * Vector3.forward;
            if (m_IgnoreReversedGraphics && Vector3.Dot(rayDirection, normal) <= 0f)
                continue;
            float distance = 0f;
            var world = new Vector3(position.x, position.y, 0f);
            if (cam != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, position, cam, out world))
            {
                distance = Vector3.Dot(world - cam.transform.position, rayDirection);
                if (distance < 0f)
                    continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = position,
                displayIndex = 0,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = c.sortingOrder,
                worldPosition = world,
                worldNormal = -normal,
            });
        }
    }

    protected internal override void OnTransformParentChanged() => canvasCache = null;

    protected internal override void OnCanvasHierarchyChanged() => canvasCache = null;
}
