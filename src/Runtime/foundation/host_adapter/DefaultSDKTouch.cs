using System.Globalization;
using System.Text;
using Engine;

namespace WebGLAdapter;

/// <summary>
/// Turns each host touch callback into a <see cref="TouchListenerData"/> with y measured up from the bottom of the
/// screen, and hands it with its event key (<see cref="TouchKey"/>) to <see cref="DispatchEventFun"/>, which the SDK's
/// touch module sets. Keeps no touch state.
/// </summary>
public class DefaultSDKTouch : ITouchHandler
{
    protected WebGLProxy? adapter;
    private Action<string, TouchListenerData>? dispatchEventFun;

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

    public virtual TouchListenerData ToCommonTouchListenerData(OnTouchStartListenerResult? result)
    {
        Engine.Debug.LogError("DefaultTouch WX_2TouchListenerData");
        var data = new TouchListenerData();
        if (result == null)
            return data;
        int screenHeight = Screen.height;
        data.changedTouches = Convert(result.changedTouches, screenHeight);
        data.touches = Convert(result.touches, screenHeight);
        data.timeStamp = result.timeStamp;
        return data;
    }

    private void Dispatch(string logKey, string eventKey, OnTouchStartListenerResult result)
    {
        Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture, "key:{0}---timeStamp:{1}", logKey, result.timeStamp));
        var data = ToCommonTouchListenerData(result);
        dispatchEventFun?.Invoke(eventKey, data);
    }

    private static TouchData[] Convert(Touch[] touches, int screenHeight)
    {
        var converted = new TouchData[touches.Length];
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            // The host counts y down from the top; the common record, like the engine, counts it up from the bottom.
            converted[i] = new TouchData { Identifier = t.identifier, Pos = new Vector2(t.clientX, screenHeight - t.clientY) };
        }
        return converted;
    }

    /// <summary>One host touch as a diagnostic line.</summary>
    internal static string TouchText(Touch t) => string.Format(CultureInfo.InvariantCulture,
        "touch:(clientX:{0},clientY:{1},force:{2},identifier:{3},pageX:{4},pageY:{5})",
        t.clientX, t.clientY, t.pressure, t.identifier, t.pageX, t.pageY);

    /// <summary>A host touch callback as a diagnostic line, after <paramref name="key"/>.</summary>
    internal static string ResultText(string key, OnTouchStartListenerResult result)
    {
        var text = new StringBuilder(key);
        if (result.changedTouches == null)
            text.Append(":changedTouches null ");
        else
            AppendShort(text, result.changedTouches);
        if (result.touches == null)
            return " " + text + ": touches null";
        AppendShort(text, result.touches);
        return text.ToString();
    }

    private static void AppendShort(StringBuilder text, Touch[] touches)
    {
        foreach (var t in touches)
        {
            text.Append(' ').Append(string.Format(CultureInfo.InvariantCulture,
                "touch:(clientX:{0},clientY:{1},identifier:{2},pageX:{3},pageY:{4})", t.clientX, t.clientY, t.identifier, t.pageX, t.pageY));
        }
    }
}
