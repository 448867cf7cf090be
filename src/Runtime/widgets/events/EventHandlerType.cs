namespace XOrinCore;

/// <summary>The event system callbacks a handler can raise; the value is the bit number in its mask.</summary>
public enum EventHandlerType
{
    PointerEnterHandler = 0,
    PointerExitHandler = 1,
    PointerDownHandler = 2,
    PointerUpHandler = 3,
    PointerClickHandler = 4,
    InitializePotentialDragHandler = 5,
    BeginDragHandler = 6,
    DragHandler = 7,
    EndDragHandler = 8,
    DropHandler = 9,
    ScrollHandler = 10,
    UpdateSelectedHandler = 11,
    SelectHandler = 12,
    DeselectHandler = 13,
    MoveHandler = 14,
    SubmitHandler = 15,
    CancelHandler = 16,
}
