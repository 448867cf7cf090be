namespace Engine;

/// <summary>A list without duplicates and with constant-time membership: the UI's queues and registries.</summary>
internal sealed class IndexedSet<T> where T : class
{
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => items.Count;

    public T this[int i] => items[i];

    public bool Contains(T item) => index.ContainsKey(item);

    public bool AddUnique(T item)
    {
        if (index.ContainsKey(item))
            return false;
        index[item] = items.Count;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!index.TryGetValue(item, out int i))
            return false;
        RemoveAt(i);
        return true;
    }

    // Keeps the order: queues run in the order things were added (after sorting).
    public void RemoveAt(int i)
    {
        index.Remove(items[i]);
        items.RemoveAt(i);
        for (int k = i; k < items.Count; k++)
            index[items[k]] = k;
    }

    public void Clear()
    {
        items.Clear();
        index.Clear();
    }

    /// <summary>A stable sort (insertion sort: queues are short and mostly in order already; no allocation).</summary>
    public void Sort(Comparison<T> comparison)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && comparison(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
        for (int k = 0; k < items.Count; k++)
            index[items[k]] = k;
    }
}
