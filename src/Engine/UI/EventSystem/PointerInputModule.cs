namespace Engine;

/// <summary>
/// An input module for pointers: it keeps one <see cref="PointerEventData"/> per mouse button and finger, fills
/// it from the input each frame (with what lies under it) and has the move and drag steps derived modules call.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;
    public const int kFakeTouchesId = -4;

    /// <summary>The pointers seen so far by id (mouse buttons negative, fingers by finger id).</summary>
    protected Dictionary<int, PointerEventData> m_PointerData = new();

    // Pointer data of fingers that lifted, kept for the next finger so touches do not allocate once warm.
    private readonly Stack<PointerEventData> spare = new();
    private readonly MouseState mouseState = new();

    /// <summary>The data of pointer <paramref name="id"/>; true when it was created now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (m_PointerData.TryGetValue(id, out data!) || !create)
            return false;
        data = spare.Count > 0 ? spare.Pop() : new PointerEventData(eventSystem);
        data.Recycle(id);
        m_PointerData.Add(id, data);
        return true;
    }

    /// <summary>Forgets a pointer (a finger lifted).</summary>
    protected void RemovePointerData(PointerEventData data)
    {
        if (m_PointerData.Remove(data.pointerId))
            spare.Push(data);
    }

    /// <summary>Fills the data of a finger: position, movement, what lies under it, and whether it went down or up now.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        bool created = GetPointerData(input.fingerId, out var pointerData, true);
        pointerData.Reset();
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created)
            pointerData.position = input.position;
        pointerData.delta = pressed ? Vector2.zero : input.position - pointerData.position;
        pointerData.position = input.position;
        pointerData.button = PointerEventData.InputButton.Left;
        pointerData.pressure = input.pressure;
        pointerData.altitudeAngle = input.altitudeAngle;
        pointerData.azimuthAngle = input.azimuthAngle;
        pointerData.radius = new Vector2(input.radius, input.radius);
        pointerData.radiusVariance = new Vector2(input.radiusVariance, input.radiusVariance);
        if (input.phase == TouchPhase.Canceled)
        {
            pointerData.pointerCurrentRaycast = default;
        }
        else
        {
            eventSystem.RaycastAll(pointerData, m_RaycastResultCache);
            pointerData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        return pointerData;
    }

    /// <summary>Copies position and hit of one pointer to another (the mouse's three buttons share them).</summary>
    protected void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
    }

    /// <summary>What the mouse button did this frame.</summary>
    protected PointerEventData.FramePressState StateForMouseButton(int buttonId)
    {
        bool pressed = input.GetMouseButtonDown(buttonId);
        bool released = input.GetMouseButtonUp(buttonId);
        if (pressed && released)
            return PointerEventData.FramePressState.PressedAndReleased;
        if (pressed)
            return PointerEventData.FramePressState.Pressed;
        if (released)
            return PointerEventData.FramePressState.Released;
        return PointerEventData.FramePressState.NotChanged;
    }

    protected virtual MouseState GetMousePointerEventData() => GetMousePointerEventData(0);

    /// <summary>Fills the three mouse buttons' data from the mouse (one ray cast for all three).</summary>
    protected virtual MouseState GetMousePointerEventData(int id)
    {
        bool created = GetPointerData(kMouseLeftId, out var leftData, true);
        leftData.Reset();
        var position = input.mousePosition;
        if (created)
            leftData.position = position;
        leftData.delta = position - leftData.position;
        leftData.position = position;
        leftData.scrollDelta = input.mouseScrollDelta;
        leftData.button = PointerEventData.InputButton.Left;
        eventSystem.RaycastAll(leftData, m_RaycastResultCache);
        leftData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();

        GetPointerData(kMouseRightId, out var rightData, true);
        rightData.Reset();
        CopyFromTo(leftData, rightData);
        rightData.button = PointerEventData.InputButton.Right;

        GetPointerData(kMouseMiddleId, out var middleData, true);
        middleData.Reset();
        CopyFromTo(leftData, middleData);
        middleData.button = PointerEventData.InputButton.Middle;

        mouseState.SetButtonState(PointerEventData.InputButton.Left, StateForMouseButton(0), leftData);
        mouseState.SetButtonState(PointerEventData.InputButton.Right, StateForMouseButton(1), rightData);
        mouseState.SetButtonState(PointerEventData.InputButton.Middle, StateForMouseButton(2), middleData);
        return mouseState;
    }

    protected PointerEventData? GetLastPointerEventData(int id)
    {
        GetPointerData(id, out var data, false);
        return data;
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    /// <summary>The move step: hover follows what lies under the pointer.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.gameObject);

    /// <summary>
    /// The drag step: once the pointer moved past the drag threshold from where it was pressed, the drag begins (the
    /// press is then cancelled: no click) and every later movement drags.
    /// </summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag == null)
            return;
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (!pointerEvent.dragging)
            return;
        if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        return last != null && last.pointerEnter != null;
    }

    /// <summary>Sends every pointer's hover away and deselects.</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var pointer in m_PointerData.Values)
            HandlePointerExitAndEnter(pointer, null);
        m_PointerData.Clear();
        eventSystem.SetSelectedGameObject(null, data);
    }

    /// <summary>A press somewhere else than on the selected object (or what selects with it) deselects it.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject))
            eventSystem.SetSelectedGameObject(null, pointerEvent);
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder("<b>Pointer Input Module of type: </b>" + GetType());
        sb.AppendLine();
        foreach (var pointer in m_PointerData)
        {
            sb.AppendLine("<B>Pointer:</b> " + pointer.Key);
            sb.AppendLine(pointer.Value.ToString());
        }
        return sb.ToString();
    }

    /// <summary>One mouse button's data with what it did this frame.</summary>
    public class MouseButtonEventData
    {
        public PointerEventData.FramePressState buttonState;
        public PointerEventData buttonData = null!;

        public bool PressedThisFrame() =>
            buttonState is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased;

        public bool ReleasedThisFrame() =>
            buttonState is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased;
    }

    protected class ButtonState
    {
        public PointerEventData.InputButton button { get; set; } = PointerEventData.InputButton.Left;

        public MouseButtonEventData eventData { get; set; } = new();
    }

    /// <summary>The three mouse buttons of this frame.</summary>
    protected class MouseState
    {
        private readonly List<ButtonState> buttons = new();

        public bool AnyPressesThisFrame()
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                if (buttons[i].eventData.PressedThisFrame())
                    return true;
            }
            return false;
        }

        public bool AnyReleasesThisFrame()
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                if (buttons[i].eventData.ReleasedThisFrame())
                    return true;
            }
            return false;
        }

        public ButtonState GetButtonState(PointerEventData.InputButton button)
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                if (buttons[i].button == button)
                    return buttons[i];
            }
            var state = new ButtonState { button = button };
            buttons.Add(state);
            return state;
        }

        public void SetButtonState(PointerEventData.InputButton button, PointerEventData.FramePressState stateForMouseButton, PointerEventData data)
        {
            var state = GetButtonState(button);
            state.eventData.buttonState = stateForMouseButton;
            state.eventData.buttonData = data;
        }
    }
}
