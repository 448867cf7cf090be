/*
 * Turns event-system callbacks into assignable events through two private relays. Pointer
 * callbacks go through Pointer, which stores the event data and then raises the matching event if
 * its bit is set; selection, submit and cancel callbacks go through Plain, which raises an event
 * without arguments. OnMove makes its own check, because it passes on axis data that Pointer does
 * not take. The mask starts at 0, so nothing is raised until a bit is switched on by
 * SetHandlerState or by serialized data. IsRayResult raycasts again from the stored pointer data.
 */
using Engine;

namespace XOrinCore;

/// <summary>
/// Exposes the event system's callbacks on its object as assignable events, each switched on by its bit of
/// <see cref="handlerState"/>. Pointer callbacks are remembered whatever the mask, so <see cref="IsRayResult"/> can
/// tell whether the last pointer position still hits this object.
/// </summary>
public class VAzirEventHandler : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// One bit per EventHandlerType, at the position of its numeric value. The mask is serialized,
    /// so renumbering the enum would make saved masks switch on different events.
    /// </summary>
    [SerializeField] private int handlerState;
    [SerializeField] private VAzirEventDataEvent beginDrag = new();
    [SerializeField] private VAzirEventDataEvent drag = new();
    [SerializeField] private VAzirEventDataEvent endDrag = new();
    [SerializeField] private VAzirEventDataEvent drop = new();
    [SerializeField] private VAzirEventDataEvent pointerEnter = new();
    [SerializeField] private VAzirEventDataEvent pointerExit = new();
    [SerializeField] private VAzirEventDataEvent pointerDown = new();
    [SerializeField] private VAzirEventDataEvent pointerUp = new();
    [SerializeField] private VAzirEventDataEvent pointerClick = new();
    [SerializeField] private VAzirEventDataEvent initializePotentialDrag = new();
    [SerializeField] private VAzirEventDataEvent scroll = new();
    /// <summary>
    /// The parameterless events belong to callbacks whose event data is dropped; move, declared
    /// among them, still carries its data.
    /// </summary>
    [SerializeField] private VAzirEvent updateSelected = new();
    [SerializeField] private VAzirEvent select = new();
    [SerializeField] private VAzirEvent deselect = new();
    [SerializeField] private VAzirEventDataEvent move = new();
    [SerializeField] private VAzirEvent submit = new();
    [SerializeField] private VAzirEvent cancel = new();
    /// <summary>
    /// Scratch list for IsRayResult, reused between calls and left empty after each one so it keeps
    /// no hit objects referenced.
    /// </summary>
    private readonly List<RaycastResult> raycastResults = new();
    /// <summary>
    /// Holds a reference, not a copy, so later changes to the same event data object show through
    /// here. Only Pointer writes it.
    /// </summary>
    private PointerEventData? mLastPointerEventData;

    /// <summary>
    /// Setting one of these properties swaps the whole event, including the listeners already added
    /// to the old one. An event set to null is skipped when its callback arrives.
    /// </summary>
    public VAzirEventDataEvent BeginDrag { get => beginDrag; set => beginDrag = value; }
    public VAzirEventDataEvent Drag { get => drag; set => drag = value; }
    public VAzirEventDataEvent EndDrag { get => endDrag; set => endDrag = value; }
    public VAzirEventDataEvent Drop { get => drop; set => drop = value; }
    public VAzirEventDataEvent PointerEnter { get => pointerEnter; set => pointerEnter = value; }
    public VAzirEventDataEvent PointerExit { get => pointerExit; set => pointerExit = value; }
    public VAzirEventDataEvent PointerDown { get => pointerDown; set => pointerDown = value; }
    public VAzirEventDataEvent PointerUp { get => pointerUp; set => pointerUp = value; }
    public VAzirEventDataEvent PointerClick { get => pointerClick; set => pointerClick = value; }
    public VAzirEventDataEvent InitializePotentialDrag { get => initializePotentialDrag; set => initializePotentialDrag = value; }
    public VAzirEventDataEvent Scroll { get => scroll; set => scroll = value; }
    public VAzirEvent UpdateSelected { get => updateSelected; set => updateSelected = value; }
    public VAzirEvent Select { get => select; set => select = value; }
    public VAzirEvent Deselect { get => deselect; set => deselect = value; }
    public VAzirEventDataEvent Move { get => move; set => move = value; }
    public VAzirEvent Submit { get => submit; set => submit = value; }
    public VAzirEvent Cancel { get => cancel; set => cancel = value; }

    /// <summary>The last pointer event this handler received (none before the first).</summary>
    internal PointerEventData? LastPointerEventData => mLastPointerEventData;

    /// <summary>
    /// Changes one bit and keeps the rest: with a mask of 5 (binary 101), a type of value 1 gives
    /// bit 2, so switching it on makes 7 and switching it off again returns to 5.
    /// </summary>
    public void SetHandlerState(EventHandlerType type, bool isSate)
    {
        // An int shift uses only the low five bits of its count, so type values have to stay
        // within 0 to 31; 32 would land on the same bit as 0.
        int bit = 1 << (int)type;
        handlerState = isSate ? handlerState | bit : handlerState & ~bit;
    }

    /// <summary>
    /// The test is != 0 rather than &gt; 0 because bit 31 alone is a negative int.
    /// </summary>
    public bool IsState(EventHandlerType type) => (handlerState & (1 << (int)type)) != 0;

    /// <summary>Whether the last pointer event's position still hits this object; false before any pointer event.</summary>
    public bool IsRayResult()
    {
        var es = EventSystem.current;
        if (mLastPointerEventData == null || es == null)
            return false;
        // The raycast runs now, with the stored data, so the answer follows objects that have
        // moved or been hidden since the event.
        es.RaycastAll(mLastPointerEventData, raycastResults);
        try
        {
            for (int i = 0; i < raycastResults.Count; i++)
            {
                // A hit at any depth counts, so this object may be covered by another and still
                // give true. A hit on a child does not count, since only this exact object
                // matches.
                if (ReferenceEquals(raycastResults[i].gameObject, gameObject))
                    return true;
            }
            return false;
        }
        finally
        {
            // The finally block also covers the early return on a match.
            raycastResults.Clear();
        }
    }

    /// <summary>
    /// Each callback's type and event must be of the same kind, or one kind's bit would control
    /// another kind's event.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Pointer(eventData, EventHandlerType.PointerEnterHandler, pointerEnter);
    public void OnPointerExit(PointerEventData eventData) => Pointer(eventData, EventHandlerType.PointerExitHandler, pointerExit);
    public void OnPointerDown(PointerEventData eventData) => Pointer(eventData, EventHandlerType.PointerDownHandler, pointerDown);
    public void OnPointerUp(PointerEventData eventData) => Pointer(eventData, EventHandlerType.PointerUpHandler, pointerUp);
    public void OnPointerClick(PointerEventData eventData) => Pointer(eventData, EventHandlerType.PointerClickHandler, pointerClick);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Pointer(eventData, EventHandlerType.InitializePotentialDragHandler, initializePotentialDrag);
    public void OnBeginDrag(PointerEventData eventData) => Pointer(eventData, EventHandlerType.BeginDragHandler, beginDrag);
    public void OnDrag(PointerEventData eventData) => Pointer(eventData, EventHandlerType.DragHandler, drag);
    public void OnEndDrag(PointerEventData eventData) => Pointer(eventData, EventHandlerType.EndDragHandler, endDrag);
    public void OnDrop(PointerEventData eventData) => Pointer(eventData, EventHandlerType.DropHandler, drop);
    public void OnScroll(PointerEventData eventData) => Pointer(eventData, EventHandlerType.ScrollHandler, scroll);

    /// <summary>
    /// These callbacks leave the stored pointer data as it is, so they do not affect IsRayResult.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData) => Plain(EventHandlerType.UpdateSelectedHandler, updateSelected);
    public void OnSelect(BaseEventData eventData) => Plain(EventHandlerType.SelectHandler, select);
    public void OnDeselect(BaseEventData eventData) => Plain(EventHandlerType.DeselectHandler, deselect);
    public void OnSubmit(BaseEventData eventData) => Plain(EventHandlerType.SubmitHandler, submit);
    public void OnCancel(BaseEventData eventData) => Plain(EventHandlerType.CancelHandler, cancel);

    public void OnMove(AxisEventData eventData)
    {
        if (IsState(EventHandlerType.MoveHandler))
            move?.Invoke(eventData);
    }

    private void Pointer(PointerEventData eventData, EventHandlerType type, VAzirEventDataEvent? raised)
    {
        // Stored before the mask test and before listeners run, so a listener that calls
        // IsRayResult already gets this event's position.
        mLastPointerEventData = eventData;
        if (IsState(type))
            raised?.Invoke(eventData);
    }

    private void Plain(EventHandlerType type, VAzirEvent? raised)
    {
        if (IsState(type))
            raised?.Invoke();
    }
}
