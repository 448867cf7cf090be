using System.Collections;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// The free list of reusable GUI objects of one type, for the whole run: GUI code takes temporary lists and records
/// from it and gives them back, so a GUI event allocates nothing for them once the pool is warm. Lists and
/// dictionaries come out and go back empty. Main thread only.
/// </summary>
public static class GUIPool<T> where T : new()
{
    private static readonly Stack<T> unUsed = new();

    // Objects now in the pool: one given back twice must not be handed out twice.
    private static readonly HashSet<T>? pooled =
        typeof(T).IsValueType ? null : new HashSet<T>((IEqualityComparer<T>)(object)ReferenceEqualityComparer.Instance);

    /// <summary>The object given back last, or a new one; emptied when it is a list or dictionary.</summary>
    public static T Spawn()
    {
        T item;
        if (unUsed.Count > 0)
        {
            item = unUsed.Pop();
            pooled?.Remove(item);
        }
        else
        {
            item = new T();
        }
        Empty(item);
        if (item is IGUIPoolItem poolItem)
            poolItem.OnSpawned();
        return item;
    }

    /// <summary>Gives an object back; a missing one, or one already in the pool, is ignored.</summary>
    public static void Recycle(T? item)
    {
        if (item is null)
            return;
        if (pooled != null && !pooled.Add(item))
            return;
        Empty(item);
        unUsed.Push(item);
        if (item is IGUIPoolItem poolItem)
            poolItem.OnRecycled();
    }

    private static void Empty(T item)
    {
        if (item is IList list)
            list.Clear();
        else if (item is IDictionary dictionary)
            dictionary.Clear();
    }
}
