/*
 * Forwards three event-system callbacks to assignable events, each with the event data's
 * pointerDrag as its argument; the enter and exit callbacks first check that a drag is running,
 * while a drop is forwarded without that check.
 */
using Engine;

namespace XOrinCore;

/// <summary>A drop target: reports drops, and drags entering and leaving it, with the dragged object. Plain hovering reports nothing.</summary>
public class VAzirDrop : UIBehaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public VAzirDropEvent drop = new();
    public VAzirDropEvent pointerEnter = new();
    public VAzirDropEvent pointerExit = new();

    public VAzirDropEvent Drop
    {
        get => drop;
        set => drop = value;
    }

    public VAzirDropEvent PointerEnter
    {
        get => pointerEnter;
        set => pointerEnter = value;
    }

    public VAzirDropEvent PointerExit
    {
        get => pointerExit;
        set => pointerExit = value;
    }

    public virtual void OnDrop(PointerEventData eventData) => drop.Invoke(eventData.pointerDrag!);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Without a drag there is no dragged object to hand over, so the test comes before
        // pointerDrag is read.
        if (eventData.dragging)
            pointerEnter.Invoke(eventData.pointerDrag!);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.dragging)
            pointerExit.Invoke(eventData.pointerDrag!);
    }
}
