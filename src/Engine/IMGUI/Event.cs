namespace Engine;

/// <summary>
/// One GUI event: an input event (pointer, wheel, key, typed character) or one of the frame's layout and repaint
/// passes. GUI code reads <see cref="current"/>. Pointer positions and movements are in the GUI's local units: the
/// inverse of the GUI matrix and the origin of the clip area being drawn apply when they are read.
/// </summary>
public sealed class Event
{
    private EventType eventType;
    private Vector2 screenPosition;
    private Vector2 screenDelta;

    public Event()
    {
    }

    /// <summary>A copy of <paramref name="other"/> (its type as it is now).</summary>
    public Event(Event other)
    {
        ArgumentNullException.ThrowIfNull(other);
        CopyFrom(other);
    }

    /// <summary>The event being handled; none outside GUI code.</summary>
    public static Event? current { get; set; }

    public EventType type
    {
        get => eventType;
        set => eventType = value;
    }

    /// <summary>The type the event was made with, whether or not it has been used since.</summary>
    public EventType rawType { get; private set; }

    /// <summary>The pointer in local GUI units.</summary>
    public Vector2 mousePosition
    {
        get
        {
            var p = GUI.matrixInverse.MultiplyPoint3x4(new Vector3(screenPosition.x, screenPosition.y));
            return new Vector2(p.x, p.y) - GUIClip.offset;
        }
        set
        {
            var abs = value + GUIClip.offset;
            var p = GUI.matrix.MultiplyPoint3x4(new Vector3(abs.x, abs.y));
            screenPosition = new Vector2(p.x, p.y);
        }
    }

    /// <summary>How far the pointer moved (drag, move) or the wheel turned (scroll wheel: lines, positive y is down).</summary>
    public Vector2 delta
    {
        get
        {
            if (eventType == EventType.ScrollWheel || rawType == EventType.ScrollWheel)
                return screenDelta;
            var d = GUI.matrixInverse.MultiplyVector(new Vector3(screenDelta.x, screenDelta.y));
            return new Vector2(d.x, d.y);
        }
        set
        {
            if (eventType == EventType.ScrollWheel || rawType == EventType.ScrollWheel)
            {
                screenDelta = value;
                return;
            }
            var d = GUI.matrix.MultiplyVector(new Vector3(value.x, value.y));
            screenDelta = new Vector2(d.x, d.y);
        }
    }

    /// <summary>The mouse button of a pointer event: 0 primary, 1 secondary, 2 middle.</summary>
    public int button { get; set; }

    /// <summary>1 for a single click, 2 for the second click of a double click, and so on.</summary>
    public int clickCount { get; set; }

    public KeyCode keyCode { get; set; }

    /// <summary>The character typed (a key-down event with no key code), or '\0'.</summary>
    public char character { get; set; }

    public EventModifiers modifiers { get; set; }

    public bool shift => (modifiers & EventModifiers.Shift) != 0;

    public bool control => (modifiers & EventModifiers.Control) != 0;

    public bool alt => (modifiers & EventModifiers.Alt) != 0;

    public bool command => (modifiers & EventModifiers.Command) != 0;

    public bool isMouse => eventType is EventType.MouseDown or EventType.MouseUp or EventType.MouseMove or EventType.MouseDrag or EventType.ContextClick;

    public bool isKey => eventType is EventType.KeyDown or EventType.KeyUp;

    public bool isScrollWheel => eventType == EventType.ScrollWheel;

    /// <summary>Takes the event: the rest of the GUI sees it as used. The layout and repaint passes cannot be used.</summary>
    public void Use()
    {
        if (eventType is EventType.Repaint or EventType.Layout)
            return;
        eventType = EventType.Used;
    }

    /// <summary>
    /// The event's type as control <paramref name="controlID"/> should see it: pointer events go only to the hot
    /// control while there is one and key events only to the keyboard control; the others see <see cref="EventType.Ignore"/>.
    /// </summary>
    public EventType GetTypeForControl(int controlID)
    {
        switch (eventType)
        {
            case EventType.MouseDown:
            case EventType.MouseUp:
            case EventType.MouseMove:
            case EventType.MouseDrag:
            case EventType.ContextClick:
            case EventType.ScrollWheel:
                int hot = GUIUtility.hotControl;
                return hot == 0 || hot == controlID ? eventType : EventType.Ignore;
            case EventType.KeyDown:
            case EventType.KeyUp:
                int focus = GUIUtility.keyboardControl;
                return focus == 0 || focus == controlID ? eventType : EventType.Ignore;
            default:
                return eventType;
        }
    }

    public override string ToString() => $"Event:{eventType} {screenPosition}";

    /// <summary>Sets every field; positions and movements in surface pixels (top-left origin, y down).</summary>
    internal void Set(EventType t, Vector2 position, Vector2 movement, int buttonIndex, int clicks, KeyCode key, char c, EventModifiers mods)
    {
        eventType = t;
        rawType = t;
        screenPosition = position;
        screenDelta = movement;
        button = buttonIndex;
        clickCount = clicks;
        keyCode = key;
        character = c;
        modifiers = mods;
    }

    internal void CopyFrom(Event other)
    {
        eventType = other.eventType;
        rawType = other.rawType;
        screenPosition = other.screenPosition;
        screenDelta = other.screenDelta;
        button = other.button;
        clickCount = other.clickCount;
        keyCode = other.keyCode;
        character = other.character;
        modifiers = other.modifiers;
    }
}
