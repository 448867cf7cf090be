namespace Engine;

/// <summary>
/// A free list of <typeparamref name="T"/>: <see cref="Get"/> hands out a kept object or makes one, <see cref="Release"/>
/// runs the release action and keeps the object unless <see cref="MaxSize"/> are kept already (then it is destroyed).
/// An object given back while it is still kept is ignored, so a double give-back can never hand it out twice.
/// Main thread only.
/// </summary>
public class ObjectPool<T> : IDisposable where T : class
{
    private readonly Stack<T> kept;
    private readonly HashSet<T> keptSet;
    private readonly Func<T> create;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDestroy;

    public ObjectPool(Func<T> createFunc, Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null,
        Action<T>? actionOnDestroy = null, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultCapacity);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        create = createFunc;
        onGet = actionOnGet;
        onRelease = actionOnRelease;
        onDestroy = actionOnDestroy;
        MaxSize = maxSize;
        kept = new Stack<T>(defaultCapacity);
        keptSet = new HashSet<T>(defaultCapacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>The most objects kept; one more given back is destroyed.</summary>
    public int MaxSize { get; }

    /// <summary>Objects kept, ready to be handed out.</summary>
    public int CountInactive => kept.Count;

    /// <summary>Objects made by this pool and not destroyed by it.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        if (kept.TryPop(out var item))
        {
            keptSet.Remove(item);
        }
        else
        {
            item = create();
            CountAll++;
        }
        onGet?.Invoke(item);
        return item;
    }

    /// <summary>Gives <paramref name="item"/> back; null and an object already kept are ignored.</summary>
    public void Release(T? item)
    {
        if (item == null || keptSet.Contains(item))
            return;
        onRelease?.Invoke(item);
        if (kept.Count < MaxSize)
        {
            kept.Push(item);
            keptSet.Add(item);
            return;
        }
        CountAll--;
        onDestroy?.Invoke(item);
    }

    /// <summary>Drops every kept object (each through the destroy action); objects handed out stay with their holders.</summary>
    public void Clear()
    {
        while (kept.TryPop(out var item))
        {
            CountAll--;
            onDestroy?.Invoke(item);
        }
        keptSet.Clear();
    }

    public void Dispose()
    {
        Clear();
        GC.SuppressFinalize(this);
    }
}
