using System.Collections;

namespace Engine.Orin;

/// <summary>
/// A thread-safe pool of <typeparamref name="T"/>: free items are reused last-in-first-out, new ones made with the
/// parameterless constructor. Items implementing <see cref="IPoolItem"/> are told of each step before the pool's hooks.
/// </summary>
/// <remarks>All pools of one item type share one lock. The pool does not check where a returned item came from or
/// whether it was returned twice: each spawned item goes back once.</remarks>
public class ZarnPool<T> : IZarnPool where T : class, new()
{
    private static ZarnPool<T>? shared;
    private static readonly Lock locker = new();
    private static readonly Lock poolLocker = new();

    private readonly Stack<T> unUsed;

    /// <summary>Called inside the lock for each new item; an exception is logged and the item still handed out.</summary>
    public Action<T>? OnCreated;

    /// <summary>Called outside the lock for each item handed out; an exception is logged and the item still handed out.</summary>
    public Action<T>? OnSpawned;

    /// <summary>Called outside the lock for each item given back; an exception reaches the caller and the item is
    /// then not kept.</summary>
    public Action<T>? OnRecycled;

    public ZarnPool() => unUsed = new Stack<T>();

    public ZarnPool(int capacity) => unUsed = new Stack<T>(capacity);

    /// <summary>Items handed out minus items given back.</summary>
    public int SpawnedCount { get; private set; }

    /// <summary>The shared pool of <typeparamref name="T"/>; lists and dictionaries come back from it empty.</summary>
    /// <remarks>Array types have no parameterless constructor, so the compiler already refuses them here.</remarks>
    public static ZarnPool<T> Shared
    {
        get
        {
            lock (locker)
            {
                if (shared != null)
                    return shared;
                var pool = new ZarnPool<T>();
                if (typeof(IList).IsAssignableFrom(typeof(T)))
                    pool.OnRecycled += static item => ((IList)item).Clear();
                else if (typeof(IDictionary).IsAssignableFrom(typeof(T)))
                    pool.OnRecycled += static item => ((IDictionary)item).Clear();
                shared = pool;
                return pool;
            }
        }
    }

    /// <summary>The shared pool, created with <paramref name="onRecycled"/> as its recycle hook when there is none yet;
    /// an existing shared pool is returned unchanged.</summary>
    public static ZarnPool<T> GetOrCreateSharePool(Action<T>? onRecycled = null)
    {
        // Under the lock, so two threads cannot make two shared pools and lose the items given to one of them.
        lock (locker)
        {
            if (shared == null)
            {
                var pool = new ZarnPool<T>();
                if (onRecycled != null)
                    pool.OnRecycled += onRecycled;
                shared = pool;
            }
            return shared;
        }
    }

    public T Spawn()
    {
        T? item;
        lock (poolLocker)
        {
            if (!unUsed.TryPop(out item))
            {
                item = new T();
                (item as IPoolItem)?.OnCreated();
                Notify(OnCreated, item);
            }
            SpawnedCount++;
        }
        (item as IPoolItem)?.OnSpawned();
        Notify(OnSpawned, item);
        return item;
    }

    /// <summary>Gives an item back; null is ignored.</summary>
    public void Recycle(T? item)
    {
        if (item == null)
            return;
        (item as IPoolItem)?.OnRecycled();
        OnRecycled?.Invoke(item);
        lock (poolLocker)
        {
            unUsed.Push(item);
            SpawnedCount--;
        }
    }

    /// <summary>Drops the free items and sets the count to 0; items handed out stay with their holders.</summary>
    public void Clear()
    {
        lock (poolLocker)
        {
            SpawnedCount = 0;
            unUsed.Clear();
        }
    }

    object IZarnPool.Spawn() => Spawn();

    void IZarnPool.Recycle(object item) => Recycle((T)item);

    private static void Notify(Action<T>? hook, T item)
    {
        if (hook == null)
            return;
        try
        {
            hook(item);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
    }
}
