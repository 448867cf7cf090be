using Engine;

namespace WebGLAdapter;

/// <summary>
/// The default factory's touch handler for the SDK's touch module: each host callback becomes a
/// <see cref="TouchListenerData"/> with bottom-up screen coordinates, passed with its event key to
/// <see cref="DispatchEventFun"/>. It keeps no touch state.
/// </summary>
public class DefaultSDKTouch : ITouchHandler
{
    protected WebGLProxy? adapter;
    protected Action<string, TouchListenerData>? dispatchEventFun;

    public virtual Action<string, TouchListenerData>? DispatchEventFun
    {
        get => dispatchEventFun;
        set => dispatchEventFun = value;
    }

    public virtual void Init(WebGLProxy proxy) => adapter = proxy;

    public virtual void AddTouchEvents() => TouchSubscriptions.Add(adapter, TouchStart, TouchMove, OnTouchEnd, OnTouchCancl);

    public virtual void RemoveTouchEvents() => TouchSubscriptions.Remove(adapter, TouchStart, TouchMove, OnTouchEnd, OnTouchCancl);

    public virtual void TouchStart(OnTouchStartListenerResult result) => Dispatch("OnTouchStart", TouchKey.TouchStartKey, result);

    public virtual void TouchMove(OnTouchStartListenerResult result) => Dispatch("OnTouchMove", TouchKey.TouchMoveKey, result);

    public virtual void OnTouchEnd(OnTouchStartListenerResult result) => Dispatch("OnTouchEnd", TouchKey.TouchEndKey, result);

    public virtual void OnTouchCancl(OnTouchStartListenerResult result) => Dispatch("OnTouchCancl", TouchKey.TouchCancle, result);

    /// <summary>The common form of a host report: the y axis turned to point up from the bottom of the screen.</summary>
    public virtual TouchListenerData ToCommonTouchListenerData(OnTouchStartListenerResult? result)
    {
        Engine.Debug.LogError("DefaultTouch WX_2TouchListenerData");
        var data = new TouchListenerData();
        if (result == null)
            return data;
        data.changedTouches = Convert(result.changedTouches);
        data.touches = Convert(result.touches);
        data.timeStamp = result.timeStamp;
        return data;
    }

    private void Dispatch(string logKey, string eventKey, OnTouchStartListenerResult result)
    {
        Engine.Debug.LogError(string.Format("key:{0}---timeStamp:{1}", logKey, result?.timeStamp));
        var data = ToCommonTouchListenerData(result);
        dispatchEventFun?.Invoke(eventKey, data);
    }

    private static TouchData[] Convert(Touch[] touches)
    {
        int height = Screen.height;
        var converted = new TouchData[touches.Length];
        for (int i = 0; i < touches.Length; i++)
            converted[i] = new TouchData { Identifier = touches[i].identifier, Pos = new Vector2(touches[i].clientX, height - touches[i].clientY) };
        return converted;
    }
}
