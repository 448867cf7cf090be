namespace Engine;

/// <summary>
/// One pointer (the mouse, or a finger) as the event system tracks it: what is under it now and what it pressed,
/// where it was pressed, whether it drags, and its clicks.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed = 0,
        Released = 1,
        PressedAndReleased = 2,
        NotChanged = 3,
    }

    private GameObject? pointerPressField;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) => Recycle(-1);

    /// <summary>The object the pointer is over (the one that received pointer enter).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (the one that handles it, which may be a parent of the hit).</summary>
    public GameObject? pointerPress
    {
        get => pointerPressField;
        set
        {
            if (ReferenceEquals(pointerPressField, value))
                return;
            lastPress = pointerPressField;
            pointerPressField = value;
        }
    }

    /// <summary>The object pressed before the current one.</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The object the press hit, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object being dragged (or able to be, once the threshold is passed).</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The object that received the last click.</summary>
    public GameObject? pointerClick { get; set; }

    /// <summary>The hit under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every object the pointer is over now (the hit and its parents that handle enter and exit).</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>Whether releasing now would click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>-1 left, -2 right, -3 middle mouse button; a finger's id for touches.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press that could click.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses in a row, each within 0.3 seconds of the one before.</summary>
    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether the pointer must move past the event system's threshold before a drag begins.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public float pressure { get; set; }

    public float tangentialPressure { get; set; }

    public float altitudeAngle { get; set; }

    public float azimuthAngle { get; set; }

    public float twist { get; set; }

    public Vector2 radius { get; set; }

    public Vector2 radiusVariance { get; set; }

    public bool fullyExited { get; set; }

    public bool reentered { get; set; }

    /// <summary>The camera of the ray caster that found what the pointer is over now.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the ray caster that found what was pressed (none over the screen).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    /// <summary>Forgets everything about a previous pointer, for reuse as pointer <paramref name="id"/>.</summary>
    internal void Recycle(int id)
    {
        Reset();
        pointerId = id;
        pointerEnter = null;
        pointerPressField = null;
        lastPress = null;
        rawPointerPress = null;
        pointerDrag = null;
        pointerClick = null;
        pointerCurrentRaycast = default;
        pointerPressRaycast = default;
        hovered.Clear();
        eligibleForClick = false;
        position = Vector2.zero;
        delta = Vector2.zero;
        pressPosition = Vector2.zero;
        clickTime = 0f;
        clickCount = 0;
        scrollDelta = Vector2.zero;
        useDragThreshold = true;
        dragging = false;
        button = InputButton.Left;
        pressure = 1f;
    }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n" +
        $"<b>pointerEnter</b>: {pointerEnter}\n<b>pointerPress</b>: {pointerPress}\n<b>lastPointerPress</b>: {lastPress}\n" +
        $"<b>pointerDrag</b>: {pointerDrag}\n<b>Use Drag Threshold</b>: {useDragThreshold}\n" +
        $"<b>Current Raycast:</b>\n{pointerCurrentRaycast}\n<b>Press Raycast:</b>\n{pointerPressRaycast}\n";
}
