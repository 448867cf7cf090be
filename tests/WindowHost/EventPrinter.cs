/*
 * Turns each pointer callback the object receives into one line on standard output through
 * Program.Say, which flushes at once so a waiting driver sees it.
 */
using Engine;

namespace WindowHost;

/// <summary>Put on an object in a scene file to print its pointer events: "down NAME", "up NAME", "pointer-click NAME", ...</summary>
public sealed class EventPrinter : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => Program.Say("down " + name);
    public void OnPointerUp(PointerEventData eventData) => Program.Say("up " + name);
    /// <summary>
    /// Adds the click count, as in "pointer-click Box 2"; the prefix keeps it apart from
    /// WidgetEventLog's "click NAME".
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Program.Say($"pointer-click {name} {eventData.clickCount}");
    public void OnPointerEnter(PointerEventData eventData) => Program.Say("enter " + name);
    public void OnPointerExit(PointerEventData eventData) => Program.Say("exit " + name);
    public void OnBeginDrag(PointerEventData eventData) => Program.Say("begin-drag " + name);
    /// <summary>
    /// Repeats are not filtered, so one gesture can print several of these.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Program.Say("drag " + name);
    public void OnEndDrag(PointerEventData eventData) => Program.Say("end-drag " + name);
}
