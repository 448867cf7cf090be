using N = System.Numerics;

namespace Engine;

/// <summary>
/// The toolkit's UI camera: it maps the widgets below it to the screen through the engine camera on its object, and
/// the first one enabled turns the frame's input snapshot into the toolkit's events. A press goes to the top widget
/// under the pointer that takes hits (<see cref="TkWidget.raycastTarget"/>); moving it past a threshold makes it a
/// drag of that object; releasing it on the object it began on, without a drag, is a click. The object's handlers
/// hear each event (<see cref="ITkPressHandler"/>, <see cref="ITkDragHandler"/>, <see cref="ITkClickHandler"/>, ...),
/// then the application-wide hook lists <see cref="onPress"/>, <see cref="onDrag"/> and <see cref="onClick"/>, whose
/// object is null when the pointer was over no widget. Fingers are followed each on their own; the mouse when no
/// finger is down.
/// </summary>
public sealed class TkCamera : MonoBehaviour
{
    /// <summary>Every click, with the object clicked or null.</summary>
    public static readonly TkHandlers<GameObject?> onClick = new();

    /// <summary>Every press (true) and its end (false), with the object pressed or null.</summary>
    public static readonly TkHandlers<GameObject?, bool> onPress = new();

    /// <summary>Every drag step, with the object the press began on (or null) and the movement in screen pixels.</summary>
    public static readonly TkHandlers<GameObject?, Vector2> onDrag = new();

    /// <summary>How far (screen pixels) the mouse moves with its button down before the press becomes a drag.</summary>
    public static float mouseDragThreshold = 4f;

    /// <summary>How far a finger moves before its press becomes a drag.</summary>
    public static float touchDragThreshold = 10f;

    private static readonly List<ITkPressHandler> PressHandlers = new();
    private static readonly List<ITkClickHandler> ClickHandlers = new();
    private static readonly List<ITkDragHandler> DragHandlers = new();
    private static readonly List<ITkHoverHandler> HoverHandlers = new();
    private static readonly List<ITkSelectHandler> SelectHandlers = new();
    private static readonly List<ITkScrollHandler> ScrollHandlers = new();
    private static GameObject? selected;

    [SerializeField] private bool m_UseMouse = true;
    [SerializeField] private bool m_UseTouch = true;

    private readonly Pointer mouse = new();
    private readonly List<Pointer> fingers = new();
    private readonly List<Pointer> spareFingers = new();
    private Camera? view;

    /// <summary>Where the last event happened: screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 lastEventPosition { get; private set; }

    /// <summary>The object under the mouse, or null.</summary>
    public static GameObject? hoveredObject { get; private set; }

    /// <summary>
    /// The object the last press landed on (a text input takes the keyboard while it is selected), or null. Setting
    /// it tells the old and the new object.
    /// </summary>
    public static GameObject? selectedObject
    {
        get => selected != null ? selected : null;
        set
        {
            var old = selectedObject;
            if (old == value)
                return;
            selected = value;
            if (old != null)
                Notify(old, SelectHandlers, static (h, on) => h.OnSelect(on), false);
            if (value != null)
                Notify(value, SelectHandlers, static (h, on) => h.OnSelect(on), true);
        }
    }

    /// <summary>The camera that turns input into events: the first one enabled.</summary>
    public static TkCamera? eventHandler => TkRenderer.EnabledCameras.Count > 0 ? TkRenderer.EnabledCameras[0] : null;

    /// <summary>The engine camera that maps the widgets to the screen.</summary>
    public Camera cachedCamera => view ??= GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();

    public float depth => cachedCamera.depth;

    public bool useMouse
    {
        get => m_UseMouse;
        set => m_UseMouse = value;
    }

    public bool useTouch
    {
        get => m_UseTouch;
        set => m_UseTouch = value;
    }

    /// <summary>World space to screen pixels (origin bottom-left, y up).</summary>
    internal N.Matrix4x4 WorldToScreen => cachedCamera.WorldToScreenMatrix;

    /// <summary>
    /// The top object under a screen point (pixels, y up) that takes hits, as the last frame drew it; or null, also
    /// where the immediate-mode GUI or a canvas drawn over the toolkit covers the point.
    /// </summary>
    public static GameObject? Raycast(Vector2 screenPosition)
    {
        if (PointerCovers.ByGui(screenPosition) || PointerCovers.ByCanvasOverToolkit(screenPosition))
            return null;
        var w = TkRenderer.Raycast(screenPosition);
        return w != null ? w.gameObject : null;
    }

    protected override void Awake() => _ = cachedCamera;

    protected override void OnEnable() => TkRenderer.Add(this);

    protected override void OnDisable()
    {
        TkRenderer.Remove(this);
        // Presses in flight end where they are, so no handler waits for a release that never comes.
        if (mouse.down)
            Release(mouse, mouse.position);
        for (int i = fingers.Count - 1; i >= 0; i--)
            Release(fingers[i], fingers[i].position);
        fingers.Clear();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(eventHandler, this))
            return;
        var input = Input.snapshot;
        bool touching = m_UseTouch && (input.touchCount > 0 || fingers.Count > 0);
        if (touching)
            ProcessFingers(input);
        else if (m_UseMouse)
            ProcessMouse(input);
    }

    private void ProcessMouse(InputSnapshot input)
    {
        var position = input.mousePosition;
        bool pressed = input.GetMouseButtonDown(0), held = input.GetMouseButton(0);
        if (!mouse.down)
            Hover(Raycast(position));
        // Released and pressed again inside the frame: the old press ends before the new one begins.
        if (mouse.down && input.GetMouseButtonUp(0) && (held || pressed))
            Release(mouse, position);
        if (pressed)
            Press(mouse, position);
        else if (mouse.down)
            Move(mouse, position, mouseDragThreshold);
        else
            mouse.position = position;
        // Not held at the end of the frame: released, also when pressed inside this same frame (a tap).
        if (mouse.down && !held)
            Release(mouse, position);
        float wheel = input.mouseScrollDelta.y;
        if (wheel != 0f && hoveredObject != null)
            Notify(hoveredObject, ScrollHandlers, static (h, d) => h.OnScroll(d), wheel);
    }

    private void ProcessFingers(InputSnapshot input)
    {
        // The mouse stops hovering while fingers are down.
        Hover(null);
        for (int i = 0; i < fingers.Count; i++)
            fingers[i].seen = false;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = Finger(t.fingerId, t.phase == TouchPhase.Began);
            if (p == null)
                continue;
            p.seen = true;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(p, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(p, t.position, touchDragThreshold);
                    break;
                default:
                    Move(p, t.position, touchDragThreshold);
                    Release(p, t.position);
                    break;
            }
        }
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var p = fingers[i];
            if (!p.seen && p.down)
                Release(p, p.position);
            if (!p.down)
            {
                fingers.RemoveAt(i);
                spareFingers.Add(p);
            }
        }
    }

    private Pointer? Finger(int id, bool create)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].id == id)
                return fingers[i];
        }
        if (!create)
            return null;
        Pointer p;
        if (spareFingers.Count > 0)
        {
            p = spareFingers[^1];
            spareFingers.RemoveAt(spareFingers.Count - 1);
        }
        else
        {
            p = new Pointer();
        }
        p.id = id;
        fingers.Add(p);
        return p;
    }

    private static void Press(Pointer p, Vector2 position)
    {
        lastEventPosition = position;
        var hit = Raycast(position);
        p.down = true;
        p.dragging = false;
        p.pressed = hit;
        p.pressPosition = p.position = p.dragFrom = position;
        selectedObject = hit;
        if (hit != null)
            Notify(hit, PressHandlers, static (h, on) => h.OnPress(on), true);
        onPress.Invoke(hit, true);
    }

    private static void Move(Pointer p, Vector2 position, float threshold)
    {
        if (position == p.position)
            return;
        p.position = position;
        if (!p.dragging && (position - p.pressPosition).sqrMagnitude < threshold * threshold)
            return;
        p.dragging = true;
        var delta = position - p.dragFrom;
        p.dragFrom = position;
        lastEventPosition = position;
        var target = p.pressed != null ? p.pressed : null;
        if (target != null)
            Notify(target, DragHandlers, static (h, d) => h.OnDrag(d), delta);
        onDrag.Invoke(target, delta);
    }

    private static void Release(Pointer p, Vector2 position)
    {
        if (!p.down)
            return;
        lastEventPosition = position;
        p.down = false;
        var pressed = p.pressed != null ? p.pressed : null;
        p.pressed = null;
        if (pressed != null)
            Notify(pressed, PressHandlers, static (h, on) => h.OnPress(on), false);
        onPress.Invoke(pressed, false);
        if (p.dragging || Raycast(position) != pressed)
            return;
        if (pressed != null)
            Notify(pressed, ClickHandlers, static (h, _) => h.OnClick(), 0);
        onClick.Invoke(pressed);
    }

    private static void Hover(GameObject? over)
    {
        var old = hoveredObject != null ? hoveredObject : null;
        if (old == over)
            return;
        hoveredObject = over;
        if (old != null)
            Notify(old, HoverHandlers, static (h, on) => h.OnHover(on), false);
        if (over != null)
            Notify(over, HoverHandlers, static (h, on) => h.OnHover(on), true);
    }

    // The object's enabled handlers of one kind, each in its own try: one that throws does not keep the rest from hearing it.
    private static void Notify<THandler, TArg>(GameObject go, List<THandler> scratch, Action<THandler, TArg> call, TArg arg) where THandler : class
    {
        scratch.Clear();
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler h && components[i] is not MonoBehaviour { enabledInWorld: false })
                scratch.Add(h);
        }
        // Handlers may raise further events of the same kind: run over a copy of this list's contents.
        int n = scratch.Count;
        if (n == 0)
            return;
        if (n == 1)
        {
            var only = scratch[0];
            scratch.Clear();
            Invoke(call, only, arg);
            return;
        }
        var copy = scratch.ToArray();
        scratch.Clear();
        foreach (var h in copy)
            Invoke(call, h, arg);
    }

    private static void Invoke<THandler, TArg>(Action<THandler, TArg> call, THandler h, TArg arg)
    {
        try
        {
            call(h, arg);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void ResetStatics()
    {
        onClick.Clear();
        onPress.Clear();
        onDrag.Clear();
        selected = null;
        hoveredObject = null;
        lastEventPosition = Vector2.zero;
    }

    private sealed class Pointer
    {
        public int id;
        public bool down;
        public bool dragging;
        public bool seen;
        public GameObject? pressed;
        public Vector2 pressPosition;
        public Vector2 position;
        public Vector2 dragFrom;
    }
}
