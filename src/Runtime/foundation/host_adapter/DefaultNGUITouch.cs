using Engine;

namespace WebGLAdapter;

/// <summary>
/// The default factory's polled touch handler: one emulated engine touch per finger, updated from the host's
/// callbacks (host coordinates unchanged), kept until <see cref="RemoveEndedTouches"/> after it ended or was canceled.
/// The dispatch hook is only stored.
/// </summary>
public class DefaultNGUITouch : INGUITouchHandler, ITouchHandler
{
    private readonly List<TouchData2> _touches = new();
    protected WebGLProxy? adapter;
    protected Action<string, TouchListenerData>? dispatchEventFun;

    /// <summary>The proxy given to <see cref="Init"/>, or null before it.</summary>
    internal WebGLProxy? Adapter => adapter;

    public virtual int GetTouchCount() => _touches.Count;

    public virtual Engine.Touch GetTouch(int index) => _touches[index].touch;

    public virtual List<TouchData2> GetTouches() => _touches;

    public virtual void RemoveEndedTouches() =>
        _touches.RemoveAll(static t => t.touch.phase is TouchPhase.Ended or TouchPhase.Canceled);

    public virtual void PhaseChangeTo(TouchPhase orignal, TouchPhase target)
    {
        foreach (var t in _touches)
        {
            if (t.touch.phase == orignal)
                t.touch.phase = target;
        }
    }

    public virtual Action<string, TouchListenerData>? DispatchEventFun
    {
        get => dispatchEventFun;
        set => dispatchEventFun = value;
    }

    public virtual void Init(WebGLProxy proxy) => adapter = proxy;

    public virtual void AddTouchEvents() => TouchSubscriptions.Add(adapter, TouchStart, TouchMove, OnTouchEnd, OnTouchCancl);

    public virtual void RemoveTouchEvents() => TouchSubscriptions.Remove(adapter, TouchStart, TouchMove, OnTouchEnd, OnTouchCancl);

    public virtual void TouchStart(OnTouchStartListenerResult result)
    {
        foreach (var t in result.changedTouches)
        {
            var record = FindOrCreateTouchData(t.identifier);
            record.touch.phase = TouchPhase.Began;
            record.touch.position = new Vector2(t.clientX, t.clientY);
            record.timeStamp = result.timeStamp;
        }
    }

    public virtual void TouchMove(OnTouchStartListenerResult result)
    {
        foreach (var t in result.changedTouches)
            UpdateTouchData(FindOrCreateTouchData(t.identifier), new Vector2(t.clientX, t.clientY), result.timeStamp, TouchPhase.Moved);
    }

    public virtual void OnTouchEnd(OnTouchStartListenerResult result)
    {
        foreach (var t in result.changedTouches)
        {
            var record = FindTouchData(t.identifier);
            if (record == null)
                return;
            UpdateTouchData(record, new Vector2(t.clientX, t.clientY), result.timeStamp, TouchPhase.Ended);
        }
    }

    public virtual void OnTouchCancl(OnTouchStartListenerResult result) => PhaseChangeToAll(TouchPhase.Canceled);

    public virtual TouchData2 FindOrCreateTouchData(int identifier)
    {
        var found = FindTouchData(identifier);
        if (found != null)
            return found;
        var record = new TouchData2 { touch = new Engine.Touch { fingerId = identifier, tapCount = 1 } };
        _touches.Add(record);
        return record;
    }

    public virtual TouchData2? FindTouchData(int identifier)
    {
        foreach (var t in _touches)
        {
            if (t.touch.fingerId == identifier)
                return t;
        }
        return null;
    }

    /// <summary>Sets the record's phase and position; the time stamp stays the one of its start.</summary>
    public virtual void UpdateTouchData(TouchData2 data, Vector2 pos, long timeStamp, TouchPhase phase)
    {
        data.touch.phase = phase;
        data.touch.position = pos;
    }

    private void PhaseChangeToAll(TouchPhase phase)
    {
        foreach (var t in _touches)
            t.touch.phase = phase;
    }
}
