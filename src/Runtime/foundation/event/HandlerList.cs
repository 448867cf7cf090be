namespace VAzir.Event;

/// <summary>
/// The handlers of one event id, in order of addition. While a dispatch walks the list, removals leave holes that
/// the walk skips and that are closed when the outermost walk ends, so a handler may remove any handler (itself,
/// one already called or one still to come) without another being skipped or called twice.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private readonly List<T?> items = new(2);
    private int walking;
    private int holes;

    public int Count => items.Count - holes;

    /// <summary>Appends the handler unless an equal one (same target and method) is present.</summary>
    public void Add(T handler)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is { } h && h.Equals(handler))
                return;
        }
        items.Add(handler);
    }

    /// <summary>Removes the first equal handler, if any.</summary>
    public void Remove(T handler)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } h || !h.Equals(handler))
                continue;
            if (walking > 0)
            {
                items[i] = null;
                holes++;
            }
            else
            {
                items.RemoveAt(i);
            }
            return;
        }
    }

    public void Clear()
    {
        if (walking == 0)
        {
            items.Clear();
            holes = 0;
            return;
        }
        for (int i = 0; i < items.Count; i++)
            items[i] = null;
        holes = items.Count;
    }

    /// <summary>Calls the handlers last-added first; handlers added during the walk are not called by it.</summary>
    public void Invoke<TArg>(int id, TArg arg, Action<T, TArg> call)
    {
        walking++;
        try
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var h = items[i];
                if (h == null)
                    continue;
                try
                {
                    call(h, arg);
                }
                catch (Exception e)
                {
                    BaseEvent.ReportHandlerError(id, e);
                }
            }
        }
        finally
        {
            if (--walking == 0 && holes > 0)
            {
                items.RemoveAll(static h => h == null);
                holes = 0;
            }
        }
    }
}
