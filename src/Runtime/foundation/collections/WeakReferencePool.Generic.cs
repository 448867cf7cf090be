namespace Engine.Orin;

/// <summary>Reuses weak references typed to <typeparamref name="T"/>. Not thread-safe.</summary>
public class WeakReferencePool<T> where T : class
{
    private readonly Stack<WeakReference<T>> unUsed;

    public WeakReferencePool() => unUsed = new Stack<WeakReference<T>>();

    public WeakReferencePool(int capacity) => unUsed = new Stack<WeakReference<T>>(capacity);

    /// <summary>A weak reference to <paramref name="target"/>, reused when one is free.</summary>
    public WeakReference<T> Spawn(T target)
    {
        if (unUsed.TryPop(out var reference))
        {
            reference.SetTarget(target);
            return reference;
        }
        return new WeakReference<T>(target);
    }

    /// <summary>Clears the reference's target and keeps it for reuse; null is ignored.</summary>
    public void Recycle(WeakReference<T>? item)
    {
        if (item == null)
            return;
        item.SetTarget(null!);
        unUsed.Push(item);
    }

    public void Clear() => unUsed.Clear();
}
