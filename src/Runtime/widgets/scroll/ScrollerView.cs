using Engine;

namespace XOrinCore;

/// <summary>
/// The kit's scroll view base. Drags and the wheel move a box, <see cref="contentBounds"/> (centre and size in the
/// view's local space, beside the view's own box <see cref="viewBounds"/>), not the content's transform; a derived
/// class decides what the content and its children do when the box moves (<see cref="OnUpdateView"/>). Only the
/// left button drags. The axes that may scroll come from the two scrollbar descriptions when the view is created.
/// </summary>
public class ScrollerView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float MinMove = 1e-10f;

    protected RectTransform? viewRect;
    public Bounds viewBounds;
    public Bounds contentBounds;
    protected Vector2 pointerStartLocalCursor;
    protected Vector2 contentStartPosition;
    protected bool dragging;

    /// <summary>A drag has ended and the content has not been settled yet.</summary>
    protected bool dragRun;

    protected Vector2 velocity;
    public ScrollDragEvent onDragBegin = new();
    public ScrollDragEvent onDrag = new();
    public ScrollDragEvent onDragEnd = new();
    public RectTransform? content;
    public RectTransform? viewport;
    public ScrollbarInfo scrollbarHorizontal = new(RectTransform.Axis.Horizontal);
    public ScrollbarInfo scrollbarVertical = new(RectTransform.Axis.Vertical);
    public ScrollRect.MovementType movementType = ScrollRect.MovementType.Elastic;

    /// <summary>The part of the remaining distance the content moves per frame while it settles.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Divides the release momentum into the glide distance.</summary>
    public float inertiaCoeffecient = 0.1f;

    /// <summary>Content units per unit of wheel movement.</summary>
    public float scrollSensitivity = 30f;

    public float rubberScale = 1f;
    public bool reverseDirection;

    private Action<float>? onBarH;
    private Action<float>? onBarV;

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; }

    /// <summary>The view's rectangle: <see cref="viewport"/>, else the view's own; the first choice is kept.</summary>
    public RectTransform ViewRect
    {
        get
        {
            if (viewRect == null)
                viewRect = viewport != null ? viewport : (RectTransform)transform;
            return viewRect;
        }
    }

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    public virtual bool AtFront => false;

    public virtual bool AtBack => false;

    public void StopMovement() => velocity = Vector2.zero;

    protected override void Awake()
    {
        Horizontal = scrollbarHorizontal.enable;
        Vertical = scrollbarVertical.enable;
        onBarH ??= OnScrollValueChangeH;
        onBarV ??= OnScrollValueChangeV;
        scrollbarHorizontal.OnAddListener(onBarH);
        scrollbarVertical.OnAddListener(onBarV);
        if (content != null)
        {
            var r = content.rect;
            contentBounds = new Bounds(new Vector3(r.center.x, r.center.y, 0f), new Vector3(r.width, r.height, 0f));
        }
        MeasureView();
    }

    protected override void OnDestroy()
    {
        scrollbarHorizontal.Destroy();
        scrollbarVertical.Destroy();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive())
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = contentBounds.center;
        dragging = true;
        dragRun = false;
        onDragBegin.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        dragging = false;
        dragRun = true;
        onDragEnd.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || viewRect == null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        SetContentAnchoredPosition(contentStartPosition + (local - pointerStartLocalCursor), ItemCreateType.Wheel);
        onDrag.Invoke();
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (IsActive())
            OnScrolling(data);
    }

    public virtual void UpdateView(ItemCreateType createType) => OnUpdateView(createType);

    /// <summary>Measures the view again.</summary>
    protected virtual void OnUpdateView(ItemCreateType createType) => MeasureView();

    /// <summary>Brings the content back where it may rest; nothing here.</summary>
    protected virtual void ValidateContentCenter(ItemCreateType createType, bool lerp)
    {
    }

    /// <summary>The wheel moves the content along the scrolling axis (vertical first); nothing is clamped here.</summary>
    protected virtual void OnScrolling(PointerEventData data)
    {
        if (!Vertical && !Horizontal)
            return;
        float d = data.scrollDelta.y * scrollSensitivity;
        var center = contentBounds.center;
        if (Vertical)
            center.y -= d;
        else
            center.x -= d;
        contentBounds.center = center;
        UpdateView(ItemCreateType.Wheel);
    }

    /// <summary>A horizontal scrollbar's listener; nothing here.</summary>
    protected virtual void OnScrollValueChangeH(float value)
    {
    }

    protected virtual void OnScrollValueChangeV(float value)
    {
    }

    /// <summary>Moves the content's centre on the axes that scroll, then lets it settle.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position, ItemCreateType createType)
    {
        if (MoveCenter(position))
            UpdateView(createType);
        ValidateContentCenter(createType, false);
    }

    /// <summary>The position with the axes that do not scroll kept at the current centre.</summary>
    protected Vector2 LockAxes(Vector2 position)
    {
        var center = contentBounds.center;
        if (!Horizontal)
            position.x = center.x;
        if (!Vertical)
            position.y = center.y;
        return position;
    }

    /// <summary>Puts the centre at <paramref name="position"/> (axes locked); false when it is already there.</summary>
    protected bool MoveCenter(Vector2 position)
    {
        position = LockAxes(position);
        var center = contentBounds.center;
        if ((position - new Vector2(center.x, center.y)).sqrMagnitude < MinMove)
            return false;
        contentBounds.center = new Vector3(position.x, position.y, 0f);
        return true;
    }

    protected void MeasureView()
    {
        var r = ViewRect.rect;
        viewBounds = new Bounds(Vector3.zero, new Vector3(r.width, r.height, 0f));
    }
}
