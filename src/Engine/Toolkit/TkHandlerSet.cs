namespace Engine;

/// <summary>
/// A list of handlers of one kind, each held once. Calls run over the list as it stood when they began: a handler
/// may add or remove handlers (itself included) and only later calls see the change. A handler that throws is
/// logged and the others still run. Adding and removing copy the list; calling allocates nothing.
/// </summary>
public abstract class TkHandlerSet<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] items = Array.Empty<TDelegate>();

    public int Count => items.Length;

    /// <summary>The handlers now, in the order they were added.</summary>
    protected TDelegate[] Snapshot => items;

    /// <summary>Adds <paramref name="handler"/> at the end, unless it is already there.</summary>
    public void Add(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (Contains(handler))
            return;
        var next = new TDelegate[items.Length + 1];
        items.CopyTo(next, 0);
        next[^1] = handler;
        items = next;
    }

    public bool Remove(TDelegate handler)
    {
        int i = IndexOf(handler);
        if (i < 0)
            return false;
        if (items.Length == 1)
        {
            items = Array.Empty<TDelegate>();
            return true;
        }
        var next = new TDelegate[items.Length - 1];
        Array.Copy(items, 0, next, 0, i);
        Array.Copy(items, i + 1, next, i, items.Length - i - 1);
        items = next;
        return true;
    }

    public bool Contains(TDelegate handler) => IndexOf(handler) >= 0;

    public void Clear() => items = Array.Empty<TDelegate>();

    private int IndexOf(TDelegate? handler)
    {
        if (handler is null)
            return -1;
        var current = items;
        for (int i = 0; i < current.Length; i++)
        {
            // Equal delegates (same method on the same target) count as the same handler.
            if (current[i].Equals(handler))
                return i;
        }
        return -1;
    }

    protected static void Report(Exception e) => Debug.LogException(e);
}
