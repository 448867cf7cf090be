namespace Engine;

/// <summary>Shared pool of temporary sets.</summary>
public sealed class HashSetPool<T> : CollectionPool<HashSet<T>, T>
{
    private HashSetPool()
    {
    }
}
