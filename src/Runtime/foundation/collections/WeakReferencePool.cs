namespace Engine.Orin;

/// <summary>Reuses weak reference objects. Not thread-safe.</summary>
public class WeakReferencePool
{
    private readonly Stack<WeakReference> unUsed;

    public WeakReferencePool() => unUsed = new Stack<WeakReference>();

    public WeakReferencePool(int capacity) => unUsed = new Stack<WeakReference>(capacity);

    /// <summary>A weak reference to <paramref name="target"/>, reused when one is free.</summary>
    public WeakReference Spawn(object? target)
    {
        if (unUsed.TryPop(out var reference))
        {
            reference.Target = target;
            return reference;
        }
        return new WeakReference(target);
    }

    /// <summary>Clears the reference's target and keeps it for reuse; null is ignored.</summary>
    public void Recycle(WeakReference? item)
    {
        if (item == null)
            return;
        item.Target = null;
        unUsed.Push(item);
    }

    public void Clear() => unUsed.Clear();
}
