namespace RemotePackage;

/// <summary>
/// A lock-protected stack of idle objects. Items implementing <see cref="ISimpleObjectPoolItem"/> are told when
/// they are handed out and given back. The pool does not bound its size nor check where an item came from.
/// </summary>
public class SimpleObjectPool<T>
{
    // The stack itself is the pool's lock.
    private readonly Stack<T> stack;
    private readonly Func<T> creater;

    /// <param name="initCount">Items made in advance (no <see cref="ISimpleObjectPoolItem.OnRecycled"/> for them).</param>
    /// <param name="creater">Makes a new item; null uses T's parameterless constructor, public or not.</param>
    public SimpleObjectPool(int initCount = 0, Func<T>? creater = null)
    {
        this.creater = creater ?? DefaultCreator.Instance;
        if (initCount > 0)
        {
            stack = new Stack<T>(initCount);
            for (int i = 0; i < initCount; i++)
                stack.Push(this.creater());
        }
        else
        {
            stack = new Stack<T>();
        }
    }

    /// <summary>The shared pool of T, created once on first use from whichever thread gets there first.</summary>
    public static SimpleObjectPool<T> Global => GlobalHolder.Instance;

    /// <summary>Number of idle items.</summary>
    public int Count
    {
        get
        {
            lock (stack)
                return stack.Count;
        }
    }

    /// <summary>Returns the item recycled last, or a new one when none is idle.</summary>
    public T Spwan()
    {
        lock (stack)
        {
            T item = stack.Count <= 0 ? creater() : stack.Pop();
            if (item is ISimpleObjectPoolItem hooks)
                hooks.OnSpwaned();
            return item;
        }
    }

    /// <summary>Gives an item back; null is ignored. The caller must keep no reference to it afterwards.</summary>
    public void Recycle(T item)
    {
        if (item is null)
            return;
        lock (stack)
        {
            if (item is ISimpleObjectPoolItem hooks)
                hooks.OnRecycled();
            stack.Push(item);
        }
    }

    private static class DefaultCreator
    {
        public static readonly Func<T> Instance = static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
    }

    // A nested holder so that the shared pool is made on first use of Global, with the runtime's
    // once-only type initialisation doing the locking.
    private static class GlobalHolder
    {
        public static readonly SimpleObjectPool<T> Instance = new(0, null);
    }
}
