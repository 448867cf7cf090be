namespace Engine;

/// <summary>
/// The standard input module: fingers and the mouse become pointer events (enter and exit, down, up, click with a
/// click count, drag with a threshold, drop, scroll), and the keyboard's axes, submit and cancel become navigation
/// events for the selected object. Each step is callable from a derived module.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    /// <summary>Presses in a row closer than this (unscaled seconds) count up the click count.</summary>
    public const float DoubleClickTime = 0.3f;

    [SerializeField] private string m_HorizontalAxis = "Horizontal";
    [SerializeField] private string m_VerticalAxis = "Vertical";
    [SerializeField] private string m_SubmitButton = "Submit";
    [SerializeField] private string m_CancelButton = "Cancel";
    [SerializeField] private float m_InputActionsPerSecond = 10f;
    [SerializeField] private float m_RepeatDelay = 0.5f;
    [SerializeField] private bool m_ForceModuleActive;

    private float prevActionTime;
    private Vector2 lastMoveVector;
    private int consecutiveMoveCount;
    private Vector2 lastMousePosition;
    private Vector2 mousePosition;
    private GameObject? currentFocusedGameObject;
    private PointerEventData? inputPointerEvent;

    public string horizontalAxis { get => m_HorizontalAxis; set => m_HorizontalAxis = value; }
    public string verticalAxis { get => m_VerticalAxis; set => m_VerticalAxis = value; }
    public string submitButton { get => m_SubmitButton; set => m_SubmitButton = value; }
    public string cancelButton { get => m_CancelButton; set => m_CancelButton = value; }

    /// <summary>Navigation moves per second while an axis is held.</summary>
    public float inputActionsPerSecond { get => m_InputActionsPerSecond; set => m_InputActionsPerSecond = value; }

    /// <summary>Seconds before a held axis starts repeating.</summary>
    public float repeatDelay { get => m_RepeatDelay; set => m_RepeatDelay = value; }

    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }

    /// <summary>Desktop systems ignore input while the window is not focused; phones never lose it that way.</summary>
    protected virtual bool ShouldIgnoreEventsOnNoFocus() =>
        SystemInfo.operatingSystemFamily is OperatingSystemFamily.Windows or OperatingSystemFamily.Linux or OperatingSystemFamily.MacOSX;

    public override void UpdateModule()
    {
        if (!eventSystem.isFocused && ShouldIgnoreEventsOnNoFocus())
        {
            // Losing focus mid-drag ends the drag where the pointer is.
            if (inputPointerEvent != null && inputPointerEvent.pointerDrag != null && inputPointerEvent.dragging)
                ReleaseMouse(inputPointerEvent, inputPointerEvent.pointerCurrentRaycast.gameObject);
            inputPointerEvent = null;
            return;
        }
        lastMousePosition = mousePosition;
        mousePosition = input.mousePosition;
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || input.mousePresent || input.touchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule())
            return false;
        bool active = m_ForceModuleActive;
        active |= input.GetButtonDown(m_SubmitButton);
        active |= input.GetButtonDown(m_CancelButton);
        active |= !Mathf.Approximately(input.GetAxisRaw(m_HorizontalAxis), 0f);
        active |= !Mathf.Approximately(input.GetAxisRaw(m_VerticalAxis), 0f);
        active |= (mousePosition - lastMousePosition).sqrMagnitude > 0f;
        active |= input.GetMouseButtonDown(0);
        active |= input.touchCount > 0;
        return active;
    }

    public override void ActivateModule()
    {
        if (!eventSystem.isFocused && ShouldIgnoreEventsOnNoFocus())
            return;
        base.ActivateModule();
        mousePosition = input.mousePosition;
        lastMousePosition = mousePosition;
        var toSelect = eventSystem.currentSelectedGameObject ?? eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    /// <summary>
    /// One frame: update-selected to the selected object, then touches (or the mouse when no finger is down), then,
    /// when navigation events are on and nothing used the event yet, move, then submit and cancel.
    /// </summary>
    public override void Process()
    {
        if (!eventSystem.isFocused && ShouldIgnoreEventsOnNoFocus())
            return;
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents() && input.mousePresent)
            ProcessMouseEvent();
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent)
                usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent)
                SendSubmitEventToSelectedObject();
        }
    }

    /// <summary>Every finger of this frame through press, release, move and drag; true when any finger is down.</summary>
    protected bool ProcessTouchEvents()
    {
        for (int i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.type == TouchType.Indirect)
                continue;
            var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else
            {
                RemovePointerData(pointer);
            }
        }
        return input.touchCount > 0;
    }

    /// <summary>A finger's press and release: down to the object under it (or the first parent that takes it), up and click on release.</summary>
    protected void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            Press(pointerEvent, currentOverGo);
            // A finger that comes down enters what it touches.
            if (!ReferenceEquals(pointerEvent.pointerEnter, currentOverGo))
            {
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
                pointerEvent.pointerEnter = currentOverGo;
            }
        }
        if (released)
        {
            Release(pointerEvent, currentOverGo);
            // A lifted finger leaves whatever it was over.
            HandlePointerExitAndEnter(pointerEvent, null);
        }
        inputPointerEvent = pointerEvent;
    }

    protected void ProcessMouseEvent() => ProcessMouseEvent(0);

    /// <summary>The mouse: the left button with hover and drag, then right and middle, then the wheel.</summary>
    protected void ProcessMouseEvent(int id)
    {
        var mouseData = GetMousePointerEventData(id);
        var leftButtonData = mouseData.GetButtonState(PointerEventData.InputButton.Left).eventData;
        currentFocusedGameObject = leftButtonData.buttonData.pointerCurrentRaycast.gameObject;

        ProcessMousePress(leftButtonData);
        ProcessMove(leftButtonData.buttonData);
        ProcessDrag(leftButtonData.buttonData);

        var right = mouseData.GetButtonState(PointerEventData.InputButton.Right).eventData;
        ProcessMousePress(right);
        ProcessDrag(right.buttonData);
        var middle = mouseData.GetButtonState(PointerEventData.InputButton.Middle).eventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.buttonData);

        if (leftButtonData.buttonData.scrollDelta.sqrMagnitude > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(leftButtonData.buttonData.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, leftButtonData.buttonData, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// One mouse button's press and release this frame, in the order they happened: a button held now that also came
    /// up was released before it was pressed again.
    /// </summary>
    protected void ProcessMousePress(MouseButtonEventData data)
    {
        var pointerEvent = data.buttonData;
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (data.buttonState == PointerEventData.FramePressState.PressedAndReleased && input.GetMouseButton((int)pointerEvent.button))
        {
            ReleaseMouse(pointerEvent, currentOverGo);
            Press(pointerEvent, currentOverGo);
            inputPointerEvent = pointerEvent;
            return;
        }
        if (data.PressedThisFrame())
        {
            Press(pointerEvent, currentOverGo);
            inputPointerEvent = pointerEvent;
        }
        if (data.ReleasedThisFrame())
        {
            ReleaseMouse(pointerEvent, currentOverGo);
            inputPointerEvent = pointerEvent;
        }
    }

    /// <summary>Sends update-selected to the selected object; true when a handler used it.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected == null)
            return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>
    /// Sends a move to the selected object when an axis is held: at once when it is first pushed, then after the
    /// repeat delay, then at the action rate. True when a handler used it.
    /// </summary>
    protected bool SendMoveEventToSelectedObject()
    {
        float time = Time.unscaledTime;
        var movement = new Vector2(input.GetAxisRaw(m_HorizontalAxis), input.GetAxisRaw(m_VerticalAxis));
        if (Mathf.Approximately(movement.x, 0f) && Mathf.Approximately(movement.y, 0f))
        {
            consecutiveMoveCount = 0;
            return false;
        }
        bool similarDir = Vector2.Dot(movement, lastMoveVector) > 0f;
        if (similarDir && consecutiveMoveCount == 1)
        {
            if (time <= prevActionTime + m_RepeatDelay)
                return false;
        }
        else if (similarDir && time <= prevActionTime + 1f / m_InputActionsPerSecond)
        {
            return false;
        }
        var axisEventData = GetAxisEventData(movement.x, movement.y, 0.6f);
        if (axisEventData.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axisEventData, ExecuteEvents.moveHandler);
            if (!similarDir)
                consecutiveMoveCount = 0;
            consecutiveMoveCount++;
            prevActionTime = time;
            lastMoveVector = movement;
        }
        else
        {
            consecutiveMoveCount = 0;
        }
        return axisEventData.used;
    }

    /// <summary>Sends submit and cancel to the selected object when their buttons went down; true when one was used.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected == null)
            return false;
        var data = GetBaseEventData();
        if (input.GetButtonDown(m_SubmitButton))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (input.GetButtonDown(m_CancelButton))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    /// <summary>The mouse button's release: up, click, drop and end of drag, then hover follows the pointer again.</summary>
    protected void ReleaseMouse(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        Release(pointerEvent, currentOverGo);
        // Hover was held by the press; what is under the pointer now is entered.
        if (!ReferenceEquals(currentOverGo, pointerEvent.pointerEnter))
        {
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
        }
        inputPointerEvent = pointerEvent;
    }

    /// <summary>The object the mouse was over in the last processed frame.</summary>
    protected GameObject? GetCurrentFocusedGameObject() => currentFocusedGameObject;

    private void Press(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        // Nothing takes the press: the object that takes clicks holds it.
        newPressed ??= newClick;
        float time = Time.unscaledTime;
        if (newPressed != null && ReferenceEquals(newPressed, pointerEvent.lastPress))
        {
            float sinceLast = time - pointerEvent.clickTime;
            pointerEvent.clickCount = sinceLast < DoubleClickTime ? pointerEvent.clickCount + 1 : 1;
        }
        else
        {
            pointerEvent.clickCount = 1;
        }
        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;
        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag != null)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    private static void Release(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        // A click needs the release over the object that took the press's click.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.pointerClick != null && ReferenceEquals(pointerEvent.pointerClick, clickHandler) && pointerEvent.eligibleForClick)
            ExecuteEvents.Execute(pointerEvent.pointerClick, pointerEvent, ExecuteEvents.pointerClickHandler);
        if (pointerEvent.pointerDrag != null && pointerEvent.dragging)
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;
        if (pointerEvent.pointerDrag != null && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }
}
