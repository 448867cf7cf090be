using Engine;

namespace XOrinCore;

/// <summary>
/// The standard input module for one finger only: a second finger can neither press a second widget nor disturb a
/// drag. Put it on the event system's object in the standard module's place.
/// </summary>
public class SingleTouchInputModule : StandaloneInputModule
{
    /// <summary>Without focus, events are ignored on desktop systems only, never on phones.</summary>
    protected override bool ShouldIgnoreEventsOnNoFocus() =>
        SystemInfo.operatingSystemFamily is OperatingSystemFamily.MacOSX or OperatingSystemFamily.Windows or OperatingSystemFamily.Linux;

    public override void Process()
    {
        if (!eventSystem.isFocused && ShouldIgnoreEventsOnNoFocus())
            return;
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent)
                usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent)
                SendSubmitEventToSelectedObject();
        }
        if (!ProcessSingleTouch() && input.mousePresent)
            ProcessMouseEvent();
    }

    /// <summary>Handles the first finger; false when no finger is down. An indirect touch is skipped but counts as handled.</summary>
    private bool ProcessSingleTouch()
    {
        if (input.touchCount <= 0)
            return false;
        var touch = input.GetTouch(0);
        if (touch.type == TouchType.Indirect)
            return true;
        var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
        ProcessTouchPress(pointer, pressed, released);
        if (released)
        {
            RemovePointerData(pointer);
        }
        else
        {
            ProcessMove(pointer);
            ProcessDrag(pointer);
        }
        return true;
    }
}
