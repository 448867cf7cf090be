namespace XOrinCore;

/// <summary>The pointer events a broadcast can pass on; the value is the bit number in its mask.</summary>
public enum BroadcastHandlerType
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
}
