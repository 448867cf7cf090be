namespace Engine;

/// <summary>Handlers without arguments: a button's clicks.</summary>
public sealed class TkHandlers : TkHandlerSet<Action>
{
    public void Invoke()
    {
        foreach (var h in Snapshot)
        {
            try { h(); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>Handlers of one argument: a toggle's, an input's or a slider's new value, a click's object.</summary>
public sealed class TkHandlers<T> : TkHandlerSet<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var h in Snapshot)
        {
            try { h(arg); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>Handlers of two arguments: a press's object and state, a drag's object and delta.</summary>
public sealed class TkHandlers<T1, T2> : TkHandlerSet<Action<T1, T2>>
{
    public void Invoke(T1 arg1, T2 arg2)
    {
        foreach (var h in Snapshot)
        {
            try { h(arg1, arg2); }
            catch (Exception e) { Report(e); }
        }
    }
}
