namespace Engine;

/// <summary>
/// One shared free list per collection type for short-lived work (a walk's scratch list or set): collections come
/// out empty and go back cleared. Main thread only.
/// </summary>
public class CollectionPool<TCollection, TItem> where TCollection : class, ICollection<TItem>, new()
{
    private static readonly ObjectPool<TCollection> Pool = new(() => new TCollection(), actionOnRelease: static c => c.Clear());

    protected CollectionPool()
    {
    }

    public static TCollection Get() => Pool.Get();

    public static void Release(TCollection toRelease) => Pool.Release(toRelease);
}
