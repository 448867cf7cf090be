/*
 * Keeps a content rectangle's position, its scrollbars and the normalised position in step. Drag
 * and wheel handlers set the content's position at once, LateUpdate adds spring-back and coasting,
 * and scrollbar changes come in through SetNormalizedPosition. These paths share m_ViewBounds and
 * m_ContentBounds, so UpdateBounds must run before an offset or position is worked out from them.
 * LateUpdate compares boxes and position with those kept by UpdatePrevData and, on a difference,
 * refreshes the bars and raises onValueChanged. During layout, SetLayoutHorizontal fits an
 * expanding viewport, SetLayoutVertical fits the bars, and Rebuild takes the result as the new
 * baseline.
 */
namespace Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the mouse wheel. Content that leaves the viewport
/// moves freely (unrestricted), springs back (elastic: rubber-banded while dragged, settling in about
/// <see cref="elasticity"/> seconds) or stops at the edge (clamped). Released content keeps moving with its velocity,
/// slowed by <see cref="decelerationRate"/> per second (inertia). Scrollbars follow and drive the normalised
/// position, and can hide when the content fits (and then give their room to the viewport). Time is unscaled.
/// The drag handlers and the post-layout rebuild are public so that derived and companion code can drive them.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] private float m_HorizontalScrollbarSpacing;
    [SerializeField] private float m_VerticalScrollbarSpacing;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>The pointer in the viewport's space when the drag began.</summary>
    protected Vector2 m_PointerStartLocalCursor;

    /// <summary>The content's anchored position when the drag began.</summary>
    protected Vector2 m_ContentStartPosition;

    /// <summary>The content's box in the viewport's space, grown to the viewport where smaller.</summary>
    protected Bounds m_ContentBounds;

    /// <summary>
    /// The viewport's rectangle in its own space. Like m_ContentBounds it is a snapshot, stale once
    /// the viewport or content moves, until UpdateBounds or a layout step measures again.
    /// </summary>
    protected Bounds m_ViewBounds;

    /// <summary>
    /// Scratch space for GetBounds, reused so that measuring several times a frame allocates
    /// nothing.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// Both listeners are kept in fields so that RemoveListener gets the same delegate that
    /// AddListener got.
    /// </summary>
    private readonly Action<float> onHorizontalBar;
    private readonly Action<float> onVerticalBar;
    private RectTransform? viewRectCache;
    private RectTransform? rectCache;
    private RectTransform? horizontalBarRect;
    private RectTransform? verticalBarRect;
    private Vector2 velocityField;
    /// <summary>
    /// True from OnBeginDrag to OnEndDrag or OnDisable; meanwhile LateUpdate leaves the position to
    /// the pointer and derives the velocity from it.
    /// </summary>
    private bool dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; it makes the elastic return three
    /// times slower for that frame.
    /// </summary>
    private bool scrolling;
    /// <summary>
    /// The state at the last UpdatePrevData, which LateUpdate uses both to detect changes and to
    /// measure the drag velocity.
    /// </summary>
    private Vector2 prevPosition;
    private Bounds prevContentBounds;
    private Bounds prevViewBounds;
    /// <summary>
    /// Set after the first post-layout step since enabling; until then EnsureLayoutHasRebuilt
    /// forces a canvas update before sizes are relied on.
    /// </summary>
    private bool hasRebuiltLayout;
    /// <summary>
    /// These flags and the two bar sizes are derived by UpdateCachedData and read by the layout
    /// steps, so they must be refreshed before those steps use them.
    /// </summary>
    private bool horizontalExpands;
    private bool verticalExpands;
    private float horizontalBarHeight;
    private float verticalBarWidth;

    public ScrollRect()
    {
        onHorizontalBar = v => SetNormalizedPosition(v, 0);
        onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? content
    {
        get => m_Content;
        // Just stores the reference. The next LateUpdate measures the new content and refreshes
        // the bars if the boxes or the position differ.
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds an elastic return takes, roughly.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>The part of its velocity released content keeps after one second.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>Content units per unit of wheel movement.</summary>
    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The area the content is seen through; the scroll rectangle's own when none.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            // Cleared here as well because SetDirtyCaching returns before clearing the cache when
            // the component is inactive or has no content.
            viewRectCache = null;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set => SetScrollbar(ref m_HorizontalScrollbar, value, onHorizontalBar);
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set => SetScrollbar(ref m_VerticalScrollbar, value, onVerticalBar);
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Room between the viewport and a horizontal scrollbar that takes its room from it.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moved or the boxes changed.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, so LateUpdate can invoke it without a check.
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Content units per second.</summary>
    public Vector2 velocity
    {
        get => velocityField;
        set => velocityField = value;
    }

    /// <summary>
    /// Resolved on first use and cached until the viewport setter or SetDirtyCaching clears it.
    /// </summary>
    protected RectTransform viewRect => viewRectCache ??= m_Viewport != null ? m_Viewport : (RectTransform)transform;

    private RectTransform rectTransform => rectCache ??= (RectTransform)transform;

    /// <summary>Where the view is over the content, 0..1 each way (0: left and bottom).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each axis is applied separately and measures anew, so the second call sees the
            // content where the first left it.
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Works on content boxes both raw and grown to the view: content 60 wide in a view of 100
    /// gives 60 or 100, and neither exceeds 100.01. The margin keeps rounding from switching a bar
    /// on.
    /// </summary>
    private bool horizontalScrollingNeeded => m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;

    private bool verticalScrollingNeeded => m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

    /// <summary>
    /// The layout values are constant, so the content's size does not feed into what the scroll
    /// rectangle reports for itself.
    /// </summary>
    public virtual float minWidth => -1f;
    public virtual float preferredWidth => -1f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public virtual float preferredHeight => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => -1;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Stops the content where it is.</summary>
    public virtual void StopMovement() => velocityField = Vector2.zero;

    /// <summary>
    /// Having content is part of being active: handlers that pass this check may use m_Content
    /// without a null test, and SetDirty does nothing without content.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content != null;

    /// <summary>The layout steps of the canvas update: settings before, boxes and scrollbars after the layout.</summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
            UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            // Makes the boxes just measured the baseline, so LateUpdate does not take this
            // layout's change for a movement.
            UpdatePrevData();
            hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Coasting content stops at the press, even if no drag follows. An elastic return goes on,
        // since LateUpdate also moves content on an offset alone.
        if (eventData.button == PointerEventData.InputButton.Left)
            velocityField = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive())
            return;
        // The start positions below stay fixed for the whole drag. OnDrag works from them rather
        // than adding up steps, so after overshooting an edge the pointer must come back the same
        // way before clamped content leaves it.
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // Does not ask IsActive, so a drag also ends when the content has gone meanwhile. The
        // velocity is kept for LateUpdate to coast on.
        if (eventData.button == PointerEventData.InputButton.Left)
            dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive())
            return;
        // Without a point on the viewport's plane the content stays where it is for this event.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        UpdateBounds();
        // The wanted position is absolute, but the boxes describe the content where it is now, so
        // CalculateOffset gets the difference between the two. Adding its result puts the content
        // exactly at the edge.
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        // Past the edges: clamped content stops there, elastic content follows the pointer less and less.
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // The offset points back towards the view, so subtracting the damped part lets the
            // content stand past the edge. Pulled 100 beyond a view of 100, it shows a gap of
            // about 35.
            if (offset.x != 0f)
                position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0f)
                position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel moves the content by <see cref="scrollSensitivity"/> per unit; one axis takes both wheels.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive())
            return;
        // A wheel event can arrive before the first layout, when the sizes are not settled yet.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel's up is the content's down.
        delta.y *= -1f;
        // With one axis enabled the stronger wheel direction drives it: a delta of (3, 1) on a
        // vertical list scrolls by 3. The other component is dropped.
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
                delta.y = delta.x;
            delta.x = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
                delta.x = delta.y;
            delta.y = 0f;
        }
        if (data.IsScrolling())
            scrolling = true;
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        // Elastic content may pass the edge here and is brought back by LateUpdate; clamped
        // content has to be corrected at once.
        if (m_MovementType == MovementType.Clamped)
            position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content on the axes that scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // A disabled axis keeps its present coordinate, so callers can pass a full position
        // without checking the axes.
        var current = m_Content!.anchoredPosition;
        if (!m_Horizontal)
            position.x = current.x;
        if (!m_Vertical)
            position.y = current.y;
        if (position == current)
            return;
        m_Content.anchoredPosition = position;
        // The content box is held in the viewport's space and has moved with the content.
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (m_Content == null)
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // Taken before this frame's movement; it decides whether content springs back and is used
        // again for the bar sizes below.
        var offset = CalculateOffset(Vector2.zero);
        // A zero step would divide by zero in the drag velocity. The bars and the change event
        // further down are handled regardless.
        if (dt > 0f)
        {
            // The pointer owns the position during a drag, so spring and inertia wait. A resting
            // gap is enough to enter, even without velocity.
            if (!dragging && (offset != Vector2.zero || velocityField != Vector2.zero))
            {
                var position = m_Content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    // Chosen per axis: content can spring back vertically while it still coasts
                    // horizontally.
                    if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        // SmoothDamp updates the speed by reference, which an indexer cannot
                        // supply, hence the local copied back afterwards.
                        float speed = velocityField[axis];
                        float smooth = scrolling ? m_Elasticity * 3f : m_Elasticity;
                        position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1f)
                            speed = 0f;
                        velocityField[axis] = speed;
                    }
                    else if (m_Inertia)
                    {
                        // Raising the rate to the elapsed time makes the slowdown independent of
                        // the frame rate. At 0.135 a speed of 1000 falls to about 367 after half a
                        // second, whether in one step or many.
                        velocityField[axis] *= MathF.Pow(m_DecelerationRate, dt);
                        // The decay alone approaches zero without reaching it; cutting off below
                        // one unit per second lets the content come to rest.
                        if (MathF.Abs(velocityField[axis]) < 1f)
                            velocityField[axis] = 0f;
                        position[axis] += velocityField[axis] * dt;
                    }
                    else
                    {
                        velocityField[axis] = 0f;
                    }
                }
                // Coasting may have carried clamped content past the edge. This also closes a gap
                // that was there at rest, for instance after the content shrank.
                if (m_MovementType == MovementType.Clamped)
                    position += CalculateOffset(position - m_Content.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (dragging && m_Inertia)
            {
                // Measured against the last recorded position, so it has to come before
                // UpdatePrevData. Blending, by a fifth at a step of 0.02 s, evens out jerky
                // pointer movement before release.
                var now = (m_Content.anchoredPosition - prevPosition) / dt;
                velocityField = Vector2.Lerp(velocityField, now, dt * 10f);
            }
        }
        // Also catches moves made by the handlers since the last check, so several of them lead to
        // a single event.
        if (m_ViewBounds != prevViewBounds || m_ContentBounds != prevContentBounds || m_Content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        scrolling = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Pairs with the removal in OnDisable; a bar assigned while disabled is not subscribed by
        // SetScrollbar and gets its listener here.
        m_HorizontalScrollbar?.onValueChanged.AddListener(onHorizontalBar);
        m_VerticalScrollbar?.onValueChanged.AddListener(onVerticalBar);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(onHorizontalBar);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(onVerticalBar);
        // A drag cut short by disabling may see no end event, so the interaction state is reset
        // here. Clearing hasRebuiltLayout makes the next use after enabling wait for a fresh
        // layout.
        dragging = false;
        scrolling = false;
        hasRebuiltLayout = false;
        velocityField = Vector2.zero;
        // Marked directly because SetDirty skips a scroll rectangle without content.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Brings the view to <paramref name="value"/> (0..1) along <paramref name="axis"/>, stopping its movement there.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null)
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // The length that does not fit in the view. With content 300, view 100 and value 0.25 it
        // is 200, so the content's lower edge belongs 50 below the view's. The target shifts the
        // local position by the distance from the present edge.
        float hidden = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        float contentMin = m_ViewBounds.min[axis] - value * hidden;
        var local = m_Content.localPosition;
        float target = local[axis] + contentMin - m_ContentBounds.min[axis];
        // A request for nearly the present position changes nothing, so a bar repeating the
        // current value does not cancel the velocity.
        if (MathF.Abs(local[axis] - target) > 0.01f)
        {
            local[axis] = target;
            m_Content.localPosition = local;
            velocityField[axis] = 0f;
            UpdateBounds();
        }
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = m_ContentBounds.size[axis], view = m_ViewBounds.size[axis];
        // Nothing can scroll here, and the division below would be by zero. The answer is one end
        // or the other, by which side the content's lower edge lies.
        if (content <= view || Mathf.Approximately(content, view))
            return m_ViewBounds.min[axis] > m_ContentBounds.min[axis] ? 1f : 0f;
        // The inverse of SetNormalizedPosition: a lower edge 50 below the view's, with 200 hidden,
        // gives 0.25.
        return (m_ViewBounds.min[axis] - m_ContentBounds.min[axis]) / (content - view);
    }

    /// <summary>How far past the view content of <paramref name="viewSize"/> may be pulled by <paramref name="overStretching"/>: less and less.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The viewport's and the content's boxes in the viewport's space; content smaller than the view is grown to it around its pivot.</summary>
    protected void UpdateBounds()
    {
        // Must be called again after each move or resize, as the boxes do not follow the
        // transforms by themselves.
        var view = viewRect.rect;
        m_ViewBounds = new Bounds(view.center, view.size);
        m_ContentBounds = GetBounds();
        if (m_Content == null)
            return;
        var size = m_ContentBounds.size;
        var center = m_ContentBounds.center;
        var pivot = m_Content.pivot;
        var excess = m_ViewBounds.size - size;
        // Growing about the pivot holds the pivot's side in place. Content 60 wide with pivot 0 in
        // a view of 100 has an excess of 40; the centre moves right by 20 and the left edge stays.
        // Without this, small content would count as leaving a gap.
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = m_ViewBounds.size.x;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = m_ViewBounds.size.y;
        }
        m_ContentBounds.size = size;
        m_ContentBounds.center = center;
    }

    private Bounds GetBounds()
    {
        if (m_Content == null)
            return default;
        // Going through world corners takes in the content's scale and rotation; a rotated content
        // yields the box enclosing its four corners.
        m_Content.GetWorldCorners(corners);
        var view = viewRect;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            min = Vector3.Min(p, min);
            max = Vector3.Max(p, max);
        }
        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary>
    /// How far the content, moved by <paramref name="delta"/>, must move back to fill the view: to close a gap on
    /// the left (else the right) and at the top (else the bottom). Nothing for unrestricted movement.
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // Reads the boxes as last measured, so the delta must be relative to the content's
        // position at that time. A disabled axis gets 0.
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted)
            return offset;
        var min = (Vector2)m_ContentBounds.min;
        var max = (Vector2)m_ContentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            // The signs give the way back: with the view at 0..100 and content at 10..310, toLeft
            // is -10 and the content must move 10 to the left. Gaps within 0.001 count as closed.
            float toLeft = m_ViewBounds.min.x - min.x, toRight = m_ViewBounds.max.x - max.x;
            if (toLeft < -0.001f)
                offset.x = toLeft;
            else if (toRight > 0.001f)
                offset.x = toRight;
        }
        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            // The top is tried first, so with gaps at both ends the content is aligned to the top.
            float toTop = m_ViewBounds.max.y - max.y, toBottom = m_ViewBounds.min.y - min.y;
            if (toTop > 0.001f)
                offset.y = toTop;
            else if (toBottom < -0.001f)
                offset.y = toBottom;
        }
        return offset;
    }

    private void UpdatePrevData()
    {
        prevPosition = m_Content != null ? m_Content.anchoredPosition : Vector2.zero;
        prevViewBounds = m_ViewBounds;
        prevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar != null)
        {
            // The handle shrinks while content is pulled past an edge: view 100 over content 400
            // gives 0.25, and 0.2 with an offset of 20. Empty content gives a full handle instead
            // of a division by zero.
            m_HorizontalScrollbar.size = m_ContentBounds.size.x > 0f
                ? Mathf.Clamp01((m_ViewBounds.size.x - MathF.Abs(offset.x)) / m_ContentBounds.size.x) : 1f;
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.size = m_ContentBounds.size.y > 0f
                ? Mathf.Clamp01((m_ViewBounds.size.y - MathF.Abs(offset.y)) / m_ContentBounds.size.y) : 1f;
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        // Both need tests read the boxes, so this runs after they are measured for the frame.
        UpdateOneScrollbarVisibility(verticalScrollingNeeded, m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(horizontalScrollingNeeded, m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? bar)
    {
        if (bar == null)
            return;
        // A permanent bar follows whether its axis is enabled; the two hiding modes follow whether
        // the content overflows.
        bool show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (bar.gameObject.activeSelf != show)
            bar.gameObject.SetActive(show);
    }

    /// <summary>
    /// With a scrollbar that gives its room to the viewport: the viewport fills the scroll rectangle less the room
    /// of the scrollbars the content needs (measured with the content laid out at that size).
    /// </summary>
    public virtual void SetLayoutHorizontal()
    {
        UpdateCachedData();
        if (horizontalExpands || verticalExpands)
        {
            // Starts from the full rectangle, as if no bar showed, so that room taken in an
            // earlier pass does not influence whether bars are needed now.
            var view = viewRect;
            view.anchorMin = Vector2.zero;
            view.anchorMax = Vector2.one;
            view.sizeDelta = Vector2.zero;
            view.anchoredPosition = Vector2.zero;
            Remeasure();
        }
        if (verticalExpands && verticalScrollingNeeded)
        {
            // With anchors stretched over the parent, sizeDelta is the difference from its size: a
            // bar 20 wide with spacing 3 gives -23.
            viewRect.sizeDelta = new Vector2(-(verticalBarWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
            // Content laid out at the narrower width may change size, for example by wrapping, so
            // it is rebuilt before the horizontal test.
            Remeasure();
        }
        if (horizontalExpands && horizontalScrollingNeeded)
        {
            viewRect.sizeDelta = new Vector2(viewRect.sizeDelta.x, -(horizontalBarHeight + m_HorizontalScrollbarSpacing));
            // Reads the boxes again without another content rebuild. The check below then uses a
            // width of 0 to tell that the vertical bar has no room yet, and a negative height to
            // tell that the horizontal bar has taken some.
            m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
            m_ContentBounds = GetBounds();
        }
        // The horizontal bar's room may make the vertical one needed after all.
        if (verticalExpands && verticalScrollingNeeded && viewRect.sizeDelta.x == 0f && viewRect.sizeDelta.y < 0f)
            viewRect.sizeDelta = new Vector2(-(verticalBarWidth + m_VerticalScrollbarSpacing), viewRect.sizeDelta.y);
    }

    public virtual void SetLayoutVertical()
    {
        // The bars come after SetLayoutHorizontal, whose measurements decide which of them need
        // room.
        UpdateScrollbarLayout();
        m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
        m_ContentBounds = GetBounds();
    }

    private void Remeasure()
    {
        // The content's own layout has to finish first, or its box would still have the size from
        // the previous viewport.
        if (m_Content != null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
        m_ViewBounds = new Bounds(viewRect.rect.center, viewRect.rect.size);
        m_ContentBounds = GetBounds();
    }

    // A bar along one edge stops short of the other bar when both show.
    private void UpdateScrollbarLayout()
    {
        // The horizontal bar's length depends on the vertical bar's expansion, and the other way
        // round below. A bar whose neighbour does not expand keeps the placement it was given.
        if (verticalExpands && horizontalBarRect != null)
        {
            horizontalBarRect.anchorMin = new Vector2(0f, horizontalBarRect.anchorMin.y);
            horizontalBarRect.anchorMax = new Vector2(1f, horizontalBarRect.anchorMax.y);
            horizontalBarRect.anchoredPosition = new Vector2(0f, horizontalBarRect.anchoredPosition.y);
            horizontalBarRect.sizeDelta = new Vector2(verticalScrollingNeeded ? -(verticalBarWidth + m_VerticalScrollbarSpacing) : 0f, horizontalBarRect.sizeDelta.y);
        }
        if (horizontalExpands && verticalBarRect != null)
        {
            verticalBarRect.anchorMin = new Vector2(verticalBarRect.anchorMin.x, 0f);
            verticalBarRect.anchorMax = new Vector2(verticalBarRect.anchorMax.x, 1f);
            verticalBarRect.anchoredPosition = new Vector2(verticalBarRect.anchoredPosition.x, 0f);
            verticalBarRect.sizeDelta = new Vector2(verticalBarRect.sizeDelta.x, horizontalScrollingNeeded ? -(horizontalBarHeight + m_HorizontalScrollbarSpacing) : 0f);
        }
    }

    private void UpdateCachedData()
    {
        horizontalBarRect = m_HorizontalScrollbar != null ? m_HorizontalScrollbar.transform as RectTransform : null;
        verticalBarRect = m_VerticalScrollbar != null ? m_VerticalScrollbar.transform as RectTransform : null;
        // Giving room to the viewport works only when the scroll rectangle lays out all three itself.
        bool viewIsChild = ReferenceEquals(viewRect.parent, transform);
        // An absent bar counts as a child, so a scroll rectangle with one bar can still expand.
        // With no viewport assigned, viewRect is this very transform, which is not its own child,
        // so its own rectangle is not rewritten.
        bool hChild = horizontalBarRect == null || ReferenceEquals(horizontalBarRect.parent, transform);
        bool vChild = verticalBarRect == null || ReferenceEquals(verticalBarRect.parent, transform);
        bool allChildren = viewIsChild && hChild && vChild;
        horizontalExpands = allChildren && horizontalBarRect != null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        verticalExpands = allChildren && verticalBarRect != null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        horizontalBarHeight = horizontalBarRect != null ? horizontalBarRect.rect.height : 0f;
        verticalBarWidth = verticalBarRect != null ? verticalBarRect.rect.width : 0f;
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Skipped during a layout rebuild, where forcing an update would start a second one inside
        // the first.
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
            Canvas.ForceUpdateCanvases();
    }

    private void SetScrollbar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (ReferenceEquals(field, value))
            return;
        if (field != null)
            field.onValueChanged.RemoveListener(listener);
        field = value;
        // Subscribes just while enabled, since OnEnable adds the listener otherwise; doing both
        // would call it twice per change.
        if (field != null && isActiveAndEnabled)
            field.onValueChanged.AddListener(listener);
        SetDirtyCaching();
    }

    protected void SetDirty()
    {
        if (IsActive())
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive())
            return;
        // Registering this element in addition to marking the layout brings Rebuild round, which
        // derives the cached bar data again.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        viewRectCache = null;
    }
}
