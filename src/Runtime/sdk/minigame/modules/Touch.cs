using WebGLAdapter;
using SdkLog = ZarnSpace.Log;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The host's touch events as the SDK hands them on: a static registry of listeners by event name, fed through
/// <see cref="DispatchEvent"/> by the host's touch handler. Main thread only.
/// </summary>
public abstract class Touch : SdkModudle
{
    public const string TouchStartKey = "TouchStart";
    public const string TouchMoveKey = "TouchMove";
    public const string TouchEndKey = "TouchEnd";
    public const string TouchCancleKey = "TouchCancel";

    protected static readonly Dictionary<string, List<Action<TouchListenerData>?>> eventDic = new(StringComparer.Ordinal);

    /// <summary>The host's touch source; none outside a host.</summary>
    protected static ITouchHandler? touchHandler;

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
    }

    /// <summary>Runs once every frame.</summary>
    protected internal abstract void Update();

    public static void RegisterTouchStart(Action<TouchListenerData> callback) => Add(TouchStartKey, callback);

    public static void RegisterTouchMove(Action<TouchListenerData> callback) => Add(TouchMoveKey, callback);

    public static void RegisterTouchEnd(Action<TouchListenerData> callback) => Add(TouchEndKey, callback);

    public static void UnRegisterTouchStart(Action<TouchListenerData> callback) => Remove(TouchStartKey, callback);

    public static void UnRegisterTouchMove(Action<TouchListenerData> callback) => Remove(TouchMoveKey, callback);

    public static void UnRegisterTouchEnd(Action<TouchListenerData> callback) => Remove(TouchEndKey, callback);

    /// <summary>Calls the listeners of <paramref name="eventName"/>, the last added first, so one may remove itself.</summary>
    protected static void DispatchEvent(string eventName, TouchListenerData data)
    {
        if (string.IsNullOrEmpty(eventName) || !eventDic.TryGetValue(eventName, out var list))
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
                list[i]?.Invoke(data);
        }
    }

    private static void Add(string eventName, Action<TouchListenerData> callback)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            SdkLog.e("添加监听事件失败，事件名为空");
            return;
        }
        if (!eventDic.TryGetValue(eventName, out var list))
            eventDic[eventName] = list = new List<Action<TouchListenerData>?>();
        list.Add(callback);
    }

    private static void Remove(string eventName, Action<TouchListenerData> callback)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            SdkLog.e("移除监听事件失败，事件名为空");
            return;
        }
        if (!eventDic.TryGetValue(eventName, out var list) || !list.Remove(callback))
            SdkLog.e("移除监听事件失败，未注册对应的事件:" + eventName);
    }

    /// <summary>Forgets every listener and the handler (a new run in the same process).</summary>
    internal static void ResetStatics()
    {
        eventDic.Clear();
        touchHandler = null;
    }
}
