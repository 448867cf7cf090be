using Engine;

namespace XOrinCore;

/// <summary>
/// An event trigger with seven plain delegates set from code (click, down, enter, exit, up, select, update-selected);
/// each is called with this object and the event data. The trigger's other kinds run the entries configured on it.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go, BaseEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static EventTriggerListener Get(GameObject go) => GameObjectExtensions.GetOrAddComponent<EventTriggerListener>(go);

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(gameObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(gameObject, eventData);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject, eventData);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(gameObject, eventData);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject, eventData);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject, eventData);
}
