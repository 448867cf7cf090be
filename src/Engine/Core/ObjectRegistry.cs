namespace Engine;

/// <summary>
/// Every engine object alive in the process, held weakly: an object nothing references any more drops out once
/// the collector has taken it, a destroyed one at the next walk. Walks keep creation order and allocate nothing.
/// </summary>
internal static class ObjectRegistry
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<EngineObject>> Entries = new();
    private static readonly Stack<WeakReference<EngineObject>> Spare = new();

    // Compacting on growth keeps the slots of a run that creates and drops objects but never walks them bounded.
    private const int MinCompactAt = 1024;
    private static int compactAt = MinCompactAt;

    /// <summary>Slots in use, live or not yet compacted.</summary>
    internal static int SlotCount
    {
        get
        {
            lock (Gate)
                return Entries.Count;
        }
    }

    internal static void Add(EngineObject obj)
    {
        lock (Gate)
        {
            if (Spare.TryPop(out var slot))
                slot.SetTarget(obj);
            else
                slot = new WeakReference<EngineObject>(obj);
            Entries.Add(slot);
            if (Entries.Count >= compactAt)
            {
                Compact();
                compactAt = Math.Max(MinCompactAt, Entries.Count * 2);
            }
        }
    }

    /// <summary>Appends every live object that is a <paramref name="type"/> to <paramref name="results"/>, oldest first.</summary>
    internal static void Collect(Type type, List<EngineObject> results)
    {
        lock (Gate)
        {
            Compact();
            foreach (var slot in Entries)
            {
                if (slot.TryGetTarget(out var o) && type.IsInstanceOfType(o))
                    results.Add(o);
            }
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every live object, oldest first; the visitor must not create engine objects.</summary>
    internal static void Visit<TState>(ref TState state, VisitAction<TState> visit)
    {
        lock (Gate)
        {
            Compact();
            foreach (var slot in Entries)
            {
                if (slot.TryGetTarget(out var o))
                    visit(ref state, o);
            }
        }
    }

    internal delegate void VisitAction<TState>(ref TState state, EngineObject obj);

    /// <summary>Forgets every object: what a stopped engine made is not found by the next.</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            Spare.Clear();
            compactAt = MinCompactAt;
        }
    }

    // Drops collected and destroyed objects, keeping the order of the rest; their slots are reused.
    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < Entries.Count; read++)
        {
            var slot = Entries[read];
            if (slot.TryGetTarget(out var o) && !o.destroyed)
            {
                Entries[write++] = slot;
                continue;
            }
            slot.SetTarget(null!);
            Spare.Push(slot);
        }
        Entries.RemoveRange(write, Entries.Count - write);
    }
}
