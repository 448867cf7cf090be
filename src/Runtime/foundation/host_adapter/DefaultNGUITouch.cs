using Engine;

namespace WebGLAdapter;

/// <summary>
/// Keeps one engine touch record per finger, fed by the host's touch callbacks, for input code that polls touches
/// as it would poll the engine. Positions are the host's client coordinates, unchanged. Records stay until
/// <see cref="RemoveEndedTouches"/> drops the ended and canceled ones.
/// </summary>
public class DefaultNGUITouch : INGUITouchHandler, ITouchHandler
{
    private readonly List<TouchData2> _touches = new();
    protected WebGLProxy? adapter;
    private Action<string, TouchListenerData>? dispatchEventFun;

    /// <summary>The proxy given to <see cref="Init"/>, or null before it.</summary>
    internal WebGLProxy? Adapter => adapter;

    public virtual int GetTouchCount() => _touches.Count;

    public virtual Engine.Touch GetTouch(int index) => _touches[index].touch;

    public virtual List<TouchData2> GetTouches() => _touches;

    public virtual void PhaseChangeTo(TouchPhase orignal, TouchPhase target)
    {
        foreach (var data in _touches)
        {
            if (data.touch.phase == orignal)
                data.touch.phase = target;
        }
    }

    /// <summary>Stored for the host build; this handler never calls it.</summary>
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
            var data = FindOrCreateTouchData(t.identifier);
            data.touch.phase = TouchPhase.Began;
            data.touch.position = new Vector2(t.clientX, t.clientY);
            data.timeStamp = result.timeStamp;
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
            // A finger this handler never saw begin is skipped; the others in the same callback still end.
            var data = FindTouchData(t.identifier);
            if (data != null)
                UpdateTouchData(data, new Vector2(t.clientX, t.clientY), result.timeStamp, TouchPhase.Ended);
        }
    }

    /// <summary>The host cancels all fingers at once, whichever it names.</summary>
    public virtual void OnTouchCancl(OnTouchStartListenerResult result)
    {
        foreach (var data in _touches)
            data.touch.phase = TouchPhase.Canceled;
    }

    public virtual TouchData2 FindOrCreateTouchData(int identifier)
    {
        var found = FindTouchData(identifier);
        if (found != null)
            return found;
        var created = new TouchData2 { touch = new Engine.Touch { fingerId = identifier, tapCount = 1 } };
        _touches.Add(created);
        return created;
    }

    public virtual TouchData2? FindTouchData(int identifier)
    {
        foreach (var data in _touches)
        {
            if (data.touch.fingerId == identifier)
                return data;
        }
        return null;
    }

    /// <summary>Sets the finger's phase and position; the record keeps the time stamp of its start.</summary>
    public virtual void UpdateTouchData(TouchData2 data, Vector2 pos, long timeStamp, TouchPhase phase)
    {
        data.touch.phase = phase;
        data.touch.position = pos;
    }

    public virtual void RemoveEndedTouches() =>
        _touches.RemoveAll(d => d.touch.phase is TouchPhase.Ended or TouchPhase.Canceled);
}
