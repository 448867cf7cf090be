namespace Engine;

/// <summary>Shared pool of temporary lists.</summary>
public sealed class ListPool<T> : CollectionPool<List<T>, T>
{
    private ListPool()
    {
    }
}
