namespace ZarnSpace;

/// <summary>
/// The outside listeners of a resource-update SDK, in registration order and without duplicates; each event of the
/// SDK goes to every one of them in turn.
/// </summary>
internal sealed class UpdateListeners<TListener> where TListener : class
{
    private readonly List<TListener> listeners = new();

    /// <summary>Adds <paramref name="listener"/> unless it is null or already there.</summary>
    internal void Add(TListener? listener)
    {
        if (listener != null && !listeners.Contains(listener))
            listeners.Add(listener);
    }

    /// <summary>Hands <paramref name="e"/> to every listener in registration order (one added meanwhile hears it too).</summary>
    internal void Tell<TEvent>(TEvent e, Action<TListener, TEvent> tell)
    {
        for (int i = 0; i < listeners.Count; i++)
            tell(listeners[i], e);
    }
}
