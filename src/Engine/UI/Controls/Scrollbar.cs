/*
 * Turns pointer drags, held presses and move events into one number from 0 to 1 and shows it by
 * setting the anchors of a handle inside its parent. New values go through Set, which clamps and
 * stores them, then redraws and raises the event if the snapped value has changed. A press is
 * remembered by OnPointerDown and acted on in Update, frame by frame, until a drag, a release or a
 * disable ends it. A drag goes from OnBeginDrag, which notes the grip, to OnDrag and UpdateDrag.
 * The handle's parent must be cached before drawing or dragging can have an effect.
 */
namespace Engine;

/// <summary>
/// A bar with a handle whose length is <see cref="size"/> (0..1 of the bar) and whose place is <see cref="value"/>
/// (0..1 along its direction). Dragging the handle, pressing the bar beside it (a page per frame towards the
/// pointer) and the arrow keys change the value; <see cref="numberOfSteps"/> above 1 snaps it to steps.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public class ScrollEvent : UIEvent<float>
    {
    }

    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;
    [SerializeField] private ScrollEvent m_OnValueChanged = new();

    /// <summary>
    /// Null when there is no handle or its parent is not a RectTransform; drawing and dragging then
    /// do nothing.
    /// </summary>
    private RectTransform? containerRect;
    /// <summary>
    /// From the handle's centre to the point it was taken by; zero when the drag starts beside the
    /// handle, so its centre goes to the pointer.
    /// </summary>
    private Vector2 offset;
    private bool pressedBesideHandle;
    private PointerEventData? press;

    /// <summary>The handle; its parent is the area it moves in.</summary>
    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            if (ReferenceEquals(m_HandleRect, value))
                return;
            m_HandleRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction == value)
                return;
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle's place, 0..1 (snapped to the steps when there are some).</summary>
    public float value
    {
        get
        {
            // m_Value keeps the unsnapped number; snapping happens on reading. With 5 steps, 0.3
            // becomes 1.2, rounds to 1 and gives 0.25.
            float v = m_Value;
            if (m_NumberOfSteps > 1)
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's length as a part of the bar, 0..1.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_Size.Equals(v))
                return;
            m_Size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Places the value may take (2 or more); 0 or 1 for any.</summary>
    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            if (m_NumberOfSteps == value)
                return;
            m_NumberOfSteps = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    /// <summary>
    /// Change per arrow press: 5 steps lie 0.25 apart, since both ends count as steps; without
    /// steps it is a tenth of the range.
    /// </summary>
    private float stepSize => m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Changes the direction, mirroring the bar's own rectangle when the axis stays and the sense flips.</summary>
    public void SetDirection(Direction newDirection, bool includeRectLayouts)
    {
        // Both are computed from m_Direction, so they must be read before it changes.
        bool oldReverse = reverseValue;
        int oldAxis = axis;
        direction = newDirection;
        if (!includeRectLayouts || transform is not RectTransform rt)
            return;
        // Both steps can apply: from LeftToRight to TopToBottom the rectangle is swapped to the
        // vertical axis, then mirrored on it.
        if (axis != oldAxis)
            FlipAxes(rt);
        if (reverseValue != oldReverse)
            FlipLayoutOnAxis(rt, axis);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCachedReferences();
        // Clamps a loaded value without raising the event. Set returns early when the value stays
        // the same, hence the separate redraw after it; the cache must be filled before both.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        // Forgets a held press, so Update does not go on paging after the bar is enabled again.
        pressedBesideHandle = false;
        press = null;
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (IsActive())
            UpdateVisuals();
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        // Compares what callers see, not the raw number: with 5 steps, going from 0.26 to 0.3
        // reads 0.25 both times, so the raw value is stored but nothing is redrawn or announced.
        float before = value;
        m_Value = Mathf.Clamp01(input);
        if (before.Equals(value))
            return;
        UpdateVisuals();
        if (sendCallback)
            m_OnValueChanged.Invoke(value);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>A drag that starts on the handle keeps the point it was taken by.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        pressedBesideHandle = false;
        if (!MayDrag(eventData) || containerRect == null || m_HandleRect == null)
            return;
        offset = Vector2.zero;
        // Uses the point of the press, not the present one, so movement before the drag began is
        // not taken for part of the grip.
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var local))
            offset = local - m_HandleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || containerRect == null)
            return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Refusing before the base call also keeps a refused press from selecting the bar or
        // showing it pressed.
        if (!MayDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        pressedBesideHandle = true;
        press = eventData;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        pressedBesideHandle = false;
        press = null;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // An arrow moves the handle when it runs along the bar's axis and no neighbour is found
        // that way; otherwise default navigates. On a reversed bar the sign turns: with
        // RightToLeft, Left raises the value.
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when axis == 0 && FindSelectableOnLeft() == null:
                Set(reverseValue ? value + stepSize : value - stepSize, true);
                break;
            case MoveDirection.Right when axis == 0 && FindSelectableOnRight() == null:
                Set(reverseValue ? value - stepSize : value + stepSize, true);
                break;
            case MoveDirection.Up when axis == 1 && FindSelectableOnUp() == null:
                Set(reverseValue ? value - stepSize : value + stepSize, true);
                break;
            case MoveDirection.Down when axis == 1 && FindSelectableOnDown() == null:
                Set(reverseValue ? value + stepSize : value - stepSize, true);
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    // Along its own axis the arrows move the handle instead of the selection.
    public override Selectable? FindSelectableOnLeft() => navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnLeft();

    public override Selectable? FindSelectableOnRight() => navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnRight();

    public override Selectable? FindSelectableOnUp() => navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnUp();

    public override Selectable? FindSelectableOnDown() => navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnDown();

    // A press beside the handle pages towards the pointer, once a frame, until the handle is under it or the drag begins.
    protected override void Update()
    {
        if (!pressedBesideHandle || press == null || m_HandleRect == null)
            return;
        if (press.dragging)
        {
            pressedBesideHandle = false;
            return;
        }
        // Paging pauses here but the press stays remembered, so it goes on if the held pointer
        // leaves the handle.
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, press.position, press.enterEventCamera))
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, press.position, press.pressEventCamera, out var local))
            return;
        float along = axis == 0 ? local.x : local.y;
        // A page is one handle length. With LeftToRight, value 0.5 and size 0.2, a pointer left of
        // the handle's pivot gives change 0.2 and the value 0.3; RightToLeft would give 0.7.
        float change = along < 0f ? m_Size : -m_Size;
        Set(value + (reverseValue ? change : -change), true);
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(containerRect!, eventData.position, eventData.pressEventCamera, out var local))
            return;
        var container = containerRect!.rect;
        // From the container's lower left corner to where the handle's centre belongs, with the
        // grip taken out.
        var fromCorner = local - container.position - offset;
        float length = axis == 0 ? container.width : container.height;
        float handle = length * m_Size;
        // Room the handle can travel. A handle as long as the bar has none, and stopping there
        // avoids a division by zero.
        float remaining = length * (1f - m_Size);
        if (remaining <= 0f)
            return;
        // For a length of 200 and size 0.2 the handle is 40 and the room 160; a centre at 100 puts
        // its lower edge at 80, so the value is 0.5. Set clamps results beyond the ends.
        float corner = (axis == 0 ? fromCorner.x : fromCorner.y) - handle * 0.5f;
        Set(reverseValue ? 1f - corner / remaining : corner / remaining, true);
    }

    private void UpdateCachedReferences() => containerRect = m_HandleRect != null ? m_HandleRect.parent as RectTransform : null;

    private void UpdateVisuals()
    {
        if (m_HandleRect == null || containerRect == null)
            return;
        var min = Vector2.zero;
        var max = Vector2.one;
        // The value spans the free part, not the whole bar, so the handle stays inside. Value 0.25
        // and size 0.2 give movement 0.2: anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Mathf.Clamp01(value) * (1f - m_Size);
        if (reverseValue)
        {
            min[axis] = 1f - movement - m_Size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + m_Size;
        }
        m_HandleRect.anchorMin = min;
        m_HandleRect.anchorMax = max;
    }

    private static void FlipAxes(RectTransform rt)
    {
        static Vector2 Swap(Vector2 v) => new(v.y, v.x);
        rt.anchorMin = Swap(rt.anchorMin);
        rt.anchorMax = Swap(rt.anchorMax);
        rt.pivot = Swap(rt.pivot);
        rt.anchoredPosition = Swap(rt.anchoredPosition);
        rt.sizeDelta = Swap(rt.sizeDelta);
    }

    /// <summary>
    /// Mirrors the rectangle within its parent: anchors 0.1 to 0.3 become 0.7 to 0.9, a pivot of 0
    /// becomes 1, and the position changes sign. Doing it twice restores the start.
    /// </summary>
    private static void FlipLayoutOnAxis(RectTransform rt, int axis)
    {
        var pivot = rt.pivot;
        pivot[axis] = 1f - pivot[axis];
        rt.pivot = pivot;
        var position = rt.anchoredPosition;
        position[axis] = -position[axis];
        rt.anchoredPosition = position;
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        float t = min[axis];
        min[axis] = 1f - max[axis];
        max[axis] = 1f - t;
        rt.anchorMin = min;
        rt.anchorMax = max;
    }
}
