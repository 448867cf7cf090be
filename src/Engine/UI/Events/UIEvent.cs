namespace Engine;

/// <summary>A UI event without an argument (a button's click).</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => AddDelegate(call);

    public void RemoveListener(Action call) => RemoveDelegate(call);

    /// <summary>Runs every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        InvokePersistent(null, null);
        var calls = Listeners();
        // Iterate a copy held by the base: listeners may change the list while they run.
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                ((Action)calls[i]).Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>A UI event with one argument (a toggle's new state, a slider's value, the event data of a trigger).</summary>
[Serializable]
public class UIEvent<T0> : UIEventBase
{
    public void AddListener(Action<T0> call) => AddDelegate(call);

    public void RemoveListener(Action<T0> call) => RemoveDelegate(call);

    public void Invoke(T0 arg0)
    {
        // Boxing a value argument only for persistent calls keeps per-frame events (a scroll position) free of garbage.
        if (GetPersistentEventCount() > 0)
            InvokePersistent(arg0, typeof(T0));
        var calls = Listeners();
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                ((Action<T0>)calls[i]).Invoke(arg0);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
