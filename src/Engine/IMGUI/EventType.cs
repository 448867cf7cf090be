namespace Engine;

/// <summary>What a GUI event is: an input event, or one of the two passes every frame makes.</summary>
public enum EventType
{
    MouseDown = 0,
    MouseUp = 1,
    MouseMove = 2,
    MouseDrag = 3,
    KeyDown = 4,
    KeyUp = 5,
    ScrollWheel = 6,

    /// <summary>Draw: the only event in which anything reaches the screen.</summary>
    Repaint = 7,

    /// <summary>Collect: automatic layout records what each control asks for; the next event consumes it.</summary>
    Layout = 8,

    /// <summary>Seen by a control that must leave the event alone (another control holds the pointer or the keyboard).</summary>
    Ignore = 11,

    /// <summary>Already taken by a control; the rest of the GUI leaves it alone.</summary>
    Used = 12,

    /// <summary>The secondary button was clicked: a menu may open.</summary>
    ContextClick = 16,
}
