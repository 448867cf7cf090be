using Engine;

namespace XOrinCore;

/// <summary>
/// Passes chosen pointer events through to the object directly below this one (the next hit under the pointer), so
/// an object on top can take an event and still let the one under it receive it. Each kind is switched on by its
/// bit of <see cref="handlerState"/>; a drag goes, from start to end, to the object that was below when it began.
/// </summary>
public class VAzirEventBroadcast : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    [SerializeField] private int handlerState;
    private readonly List<RaycastResult> raycastResults = new();
    private readonly List<RaycastResult> dragResults = new();

    /// <summary>The frame of the last relayed click: the flag stays cleared through it, whatever runs after.</summary>
    internal static int lastRelayedClickFrame = -1;

    public void SetHandlerState(BroadcastHandlerType type, bool isSate)
    {
        int bit = 1 << (int)type;
        handlerState = isSate ? handlerState | bit : handlerState & ~bit;
    }

    public bool IsState(BroadcastHandlerType type) => (handlerState & (1 << (int)type)) != 0;

    public void OnPointerEnter(PointerEventData eventData) => Pass(eventData, BroadcastHandlerType.PointerEnterHandler, ExecuteEvents.pointerEnterHandler);

    public void OnPointerExit(PointerEventData eventData) => Pass(eventData, BroadcastHandlerType.PointerExitHandler, ExecuteEvents.pointerExitHandler);

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, BroadcastHandlerType.PointerDownHandler, ExecuteEvents.pointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, BroadcastHandlerType.PointerUpHandler, ExecuteEvents.pointerUpHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsState(BroadcastHandlerType.PointerClickHandler))
        {
            VAzirButton.NormalClick = false;
            lastRelayedClickFrame = Time.frameCount;
            DelayResetClickState.Ensure();
        }
        Pass(eventData, BroadcastHandlerType.PointerClickHandler, ExecuteEvents.pointerClickHandler);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) =>
        Pass(eventData, BroadcastHandlerType.InitializePotentialDragHandler, ExecuteEvents.initializePotentialDrag);

    public void OnDrop(PointerEventData eventData) => Pass(eventData, BroadcastHandlerType.DropHandler, ExecuteEvents.dropHandler);

    public void OnScroll(PointerEventData eventData) => Pass(eventData, BroadcastHandlerType.ScrollHandler, ExecuteEvents.scrollHandler);

    /// <summary>Remembers what lies below at drag start; the whole drag goes there.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsState(BroadcastHandlerType.BeginDragHandler))
            return;
        dragResults.Clear();
        RaycastAll(eventData, dragResults);
        PassTo(dragResults, eventData, ExecuteEvents.beginDragHandler);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsState(BroadcastHandlerType.DragHandler))
            PassTo(dragResults, eventData, ExecuteEvents.dragHandler);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (IsState(BroadcastHandlerType.EndDragHandler))
            PassTo(dragResults, eventData, ExecuteEvents.endDragHandler);
        dragResults.Clear();
    }

    private void Pass<T>(PointerEventData eventData, BroadcastHandlerType type, ExecuteEvents.EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        if (!IsState(type))
            return;
        RaycastAll(eventData, raycastResults);
        try
        {
            PassTo(raycastResults, eventData, handler);
        }
        finally
        {
            raycastResults.Clear();
        }
    }

    // The target is the hit right after this object's own hit; none when this object is not hit or is the last.
    private void PassTo<T>(List<RaycastResult> hits, PointerEventData eventData, ExecuteEvents.EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        for (int i = 0; i < hits.Count; i++)
        {
            if (!ReferenceEquals(hits[i].gameObject, gameObject))
                continue;
            if (i + 1 >= hits.Count)
                return;
            var target = hits[i + 1];
            eventData.pointerPressRaycast = target;
            ExecuteEvents.Execute(target.gameObject, eventData, handler);
            return;
        }
    }

    private static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        var es = EventSystem.current;
        if (es != null)
            es.RaycastAll(eventData, results);
        else
            results.Clear();
    }

    /// <summary>Sets <see cref="VAzirButton.NormalClick"/> back to true once a frame.</summary>
    public class DelayResetClickState : MonoBehaviour
    {
        public static DelayResetClickState? instance;

        internal static void Ensure()
        {
            if (instance != null)
                return;
            var go = new GameObject("DelayResetClickState") { hideFlags = HideFlags.HideAndDontSave };
            DontDestroyOnLoad(go);
            instance = go.AddComponent<DelayResetClickState>();
        }

        protected override void Update()
        {
            // Behaviours updated after the event system in the frame of the click must still read false.
            if (Time.frameCount != lastRelayedClickFrame)
                VAzirButton.NormalClick = true;
        }
    }
}
