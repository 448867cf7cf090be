/*
 * Gathers UI event callbacks from the objects it is attached to into two static lists, so a test
 * can compare the order in which events arrived across several objects. Each handler passes a
 * fixed word to Log, which puts the object's name in front. Since the lists are static, lines
 * outlive the component and the scene, and a test has to call Clear before it counts on an empty
 * log.
 */
namespace Engine.Tests.UI;

/// <summary>Writes every event it receives as "object:Event" into a shared log.</summary>
public sealed class EventLog : MonoBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    public static readonly List<string> Lines = new();
    /// <summary>
    /// Grows by one entry with each "Click" line, so the nth count belongs to the nth click in
    /// Lines.
    /// </summary>
    public static readonly List<int> ClickCounts = new();

    private void Log(string what) => Lines.Add(name + ":" + what);

    public void OnPointerEnter(PointerEventData e) => Log("Enter");
    public void OnPointerExit(PointerEventData e) => Log("Exit");
    public void OnPointerDown(PointerEventData e) => Log("Down");
    public void OnPointerUp(PointerEventData e) => Log("Up");

    public void OnPointerClick(PointerEventData e)
    {
        Log("Click");
        ClickCounts.Add(e.clickCount);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Log("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Log("BeginDrag");
    public void OnDrag(PointerEventData e) => Log("Drag");
    public void OnEndDrag(PointerEventData e) => Log("EndDrag");
    public void OnDrop(PointerEventData e) => Log("Drop");
    public void OnScroll(PointerEventData e) => Log("Scroll");
    public void OnSelect(BaseEventData e) => Log("Select");
    public void OnDeselect(BaseEventData e) => Log("Deselect");
    public void OnSubmit(BaseEventData e) => Log("Submit");
    public void OnCancel(BaseEventData e) => Log("Cancel");
    /// <summary>
    /// The direction is part of the line, after a space.
    /// </summary>
    public void OnMove(AxisEventData e) => Log("Move " + e.moveDir);

    public static void Clear()
    {
        Lines.Clear();
        ClickCounts.Clear();
    }
}
