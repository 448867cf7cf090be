namespace Engine;

/// <summary>
/// Behaviours registered for one per-frame hook. Removal leaves a hole that is compacted after the pass, so the list
/// can change while it is being walked and a steady frame allocates nothing.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int slot;
    private MonoBehaviour?[] items = new MonoBehaviour?[64];
    private int holes;

    public BehaviourList(int slot) => this.slot = slot;

    public int Count { get; private set; }

    public MonoBehaviour? this[int index] => items[index];

    public void Add(MonoBehaviour mb)
    {
        if (mb.slots[slot] >= 0)
            return;
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        mb.slots[slot] = Count;
        items[Count++] = mb;
    }

    public void Remove(MonoBehaviour mb)
    {
        int i = mb.slots[slot];
        if (i < 0)
            return;
        items[i] = null;
        mb.slots[slot] = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var mb = items[r];
            if (mb == null)
                continue;
            mb.slots[slot] = w;
            items[w++] = mb;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++)
        {
            if (items[i] is { } mb)
                mb.slots[slot] = -1;
        }
        Array.Clear(items, 0, Count);
        Count = 0;
        holes = 0;
    }
}
