namespace Engine;

/// <summary>
/// An event of the retained UI: listeners saved with the scene (<see cref="PersistentCall"/>) run first, then those
/// added from code, in the order they were added. A listener added or removed while the event runs takes effect
/// from the next invocation.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    [SerializeField] private List<PersistentCall> m_PersistentCalls = new();

    [NonSerialized] private List<Delegate>? listeners;
    [NonSerialized] private Delegate[]? snapshot;
    [NonSerialized] private bool dirty;

    public int GetPersistentEventCount() => Calls.Count;

    public EngineObject? GetPersistentTarget(int index) => index >= 0 && index < Calls.Count ? Calls[index].target : null;

    public string GetPersistentMethodName(int index) => index >= 0 && index < Calls.Count ? Calls[index].methodName : string.Empty;

    public void SetPersistentListenerState(int index, UIEventCallState state)
    {
        if (index >= 0 && index < Calls.Count)
            Calls[index].callState = state;
    }

    /// <summary>Adds a saved-style listener from code (what the editor would store).</summary>
    public void AddPersistentListener(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Calls.Add(call);
    }

    /// <summary>Removes the listeners added from code; saved listeners stay.</summary>
    public void RemoveAllListeners()
    {
        listeners?.Clear();
        dirty = true;
    }

    // Cloning copies saved fields without running initialisers; a cloned event may come without its list.
    private List<PersistentCall> Calls => m_PersistentCalls ??= new List<PersistentCall>();

    protected void AddDelegate(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new List<Delegate>()).Add(listener);
        dirty = true;
    }

    protected void RemoveDelegate(Delegate listener)
    {
        if (listeners == null || listener == null)
            return;
        int i = listeners.IndexOf(listener);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
            dirty = true;
        }
    }

    /// <summary>The code listeners as they were when this invocation began (rebuilt only after a change).</summary>
    protected ReadOnlySpan<Delegate> Listeners()
    {
        // A new array after each change: an invocation under way keeps iterating the one it started with.
        if (dirty)
        {
            snapshot = listeners?.ToArray();
            dirty = false;
        }
        return snapshot;
    }

    protected void InvokePersistent(object? argument, Type? argumentType)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Count; i++)
        {
            try
            {
                calls[i].Invoke(argument, argumentType);
            }
            catch (Exception e)
            {
                Debug.LogException(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
    }
}
