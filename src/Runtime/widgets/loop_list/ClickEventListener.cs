using Engine;

namespace XOrinCore;

/// <summary>Relays presses, releases and clicks of its object to plain callbacks, and tells whether it is held.</summary>
public class ClickEventListener : MonoBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    [NonSerialized] public Action<GameObject>? clickedHandler;
    [NonSerialized] public Action<GameObject>? doubleClickedHandler;
    [NonSerialized] public Action<GameObject>? onPointerDownHandler;
    [NonSerialized] public Action<GameObject>? onPointerUpHandler;

    public bool IsPressed { get; set; }

    /// <summary>The listener of <paramref name="obj"/>, added when it has none.</summary>
    public static ClickEventListener Get(GameObject obj) => obj.GetOrAddComponent<ClickEventListener>();

    public void SetPointerDownHandler(Action<GameObject>? handler) => onPointerDownHandler = handler;

    public void SetPointerUpHandler(Action<GameObject>? handler) => onPointerUpHandler = handler;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.clickCount == 2)
            doubleClickedHandler?.Invoke(gameObject);
        else
            clickedHandler?.Invoke(gameObject);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        onPointerDownHandler?.Invoke(gameObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        onPointerUpHandler?.Invoke(gameObject);
    }
}
