using Engine;
using VAzir.Event;

/// <summary>
/// Hears every click, press and drag the toolkit's UI camera reports anywhere on the screen and fans them out to the
/// handlers registered with it; every click on an object also raises
/// <see cref="LaunchDefine.GlobalEventId.ClickScreenAnywhere"/> with that object. Reached through
/// <see cref="Instance"/>, which makes the listener when there is none. A handler that throws is logged and the
/// others, and the global event, still run; handlers may register and unregister while one is being told.
/// </summary>
public class UIGenericEventListener : MonoBehaviour
{
    private static UIGenericEventListener? __instance;

    private readonly HashSet<IUIGenericClickEvent> mClickEvents = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IUIGenericTouchEvent> mTouchEvents = new(ReferenceEqualityComparer.Instance);

    // What a dispatch walks: a copy made when the sets changed, so a handler may change them mid-dispatch.
    private IUIGenericClickEvent[] clickSnapshot = Array.Empty<IUIGenericClickEvent>();
    private IUIGenericTouchEvent[] touchSnapshot = Array.Empty<IUIGenericTouchEvent>();
    private bool clicksChanged;
    private bool touchesChanged;

    private Action<GameObject?>? clickHook;
    private Action<GameObject?, bool>? pressHook;
    private Action<GameObject?, Vector2>? dragHook;

    /// <summary>The live listener, made on first use (on its own object "UITouchEventListener", kept across scene changes).</summary>
    public static UIGenericEventListener Instance
    {
        get
        {
            if (__instance == null)
            {
                var go = new GameObject("UITouchEventListener");
                DontDestroyOnLoad(go);
                XOrinCore.GameObjectExtensions.GetOrAddComponent<UIGenericEventListener>(go);
            }
            return __instance!;
        }
    }

    public void RegisterTouchEvent(IUIGenericTouchEvent touchEvent)
    {
        if (touchEvent != null && mTouchEvents.Add(touchEvent))
            touchesChanged = true;
    }

    public void UnRegisterTouchEvent(IUIGenericTouchEvent touchEvent)
    {
        if (touchEvent != null && mTouchEvents.Remove(touchEvent))
            touchesChanged = true;
    }

    public void RegisterClickEvent(IUIGenericClickEvent clickEvent)
    {
        if (clickEvent != null && mClickEvents.Add(clickEvent))
            clicksChanged = true;
    }

    public void UnRegisterClickEvent(IUIGenericClickEvent clickEvent)
    {
        if (clickEvent != null && mClickEvents.Remove(clickEvent))
            clicksChanged = true;
    }

    protected override void Awake()
    {
        __instance = this;
        clickHook = OnClick;
        pressHook = OnPress;
        dragHook = OnDrag;
        TkCamera.onClick.Add(clickHook);
        TkCamera.onPress.Add(pressHook);
        TkCamera.onDrag.Add(dragHook);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(__instance, this))
            __instance = null;
        if (clickHook != null)
            TkCamera.onClick.Remove(clickHook);
        if (pressHook != null)
            TkCamera.onPress.Remove(pressHook);
        if (dragHook != null)
            TkCamera.onDrag.Remove(dragHook);
    }

    private void OnClick(GameObject? go)
    {
        if (mClickEvents.Count > 0)
        {
            var position = TkCamera.lastEventPosition;
            foreach (var handler in Clicks())
            {
                try
                {
                    handler.OnClick(position);
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }
        if (go != null)
            GlobalEvent.DispatchEvent(LaunchDefine.GlobalEventId.ClickScreenAnywhere, new object?[] { go });
    }

    private void OnPress(GameObject? go, bool isPress)
    {
        if (mTouchEvents.Count == 0)
            return;
        var position = TkCamera.lastEventPosition;
        foreach (var handler in Touches())
        {
            try
            {
                if (isPress)
                    handler.OnTouchBegin(position);
                else
                    handler.OnTouchEnd(position);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    private void OnDrag(GameObject? go, Vector2 delta)
    {
        if (mTouchEvents.Count == 0)
            return;
        var position = TkCamera.lastEventPosition;
        foreach (var handler in Touches())
        {
            try
            {
                handler.OnTouchMove(position, delta);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    private IUIGenericClickEvent[] Clicks()
    {
        if (clicksChanged)
        {
            clickSnapshot = new IUIGenericClickEvent[mClickEvents.Count];
            mClickEvents.CopyTo(clickSnapshot);
            clicksChanged = false;
        }
        return clickSnapshot;
    }

    private IUIGenericTouchEvent[] Touches()
    {
        if (touchesChanged)
        {
            touchSnapshot = new IUIGenericTouchEvent[mTouchEvents.Count];
            mTouchEvents.CopyTo(touchSnapshot);
            touchesChanged = false;
        }
        return touchSnapshot;
    }

    private static void Report(Exception e)
    {
        Debug.LogError("[UIGenericEventListener] a handler failed: " + e.Message);
        Debug.LogException(e);
    }
}
