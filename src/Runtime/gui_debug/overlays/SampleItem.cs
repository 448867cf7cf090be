namespace Assets.Scripts.ProfileStats;

/// <summary>One engine object in a sample: its identity, name, class name and run-time memory size.</summary>
public class SampleItem
{
    /// <summary>The object's instance id; its key within a record.</summary>
    public int HashCode;
    public string? Name;
    public string? Type;
    public long Size;

    /// <summary>Shows the size in yellow.</summary>
    public bool Highlight;

    public void Clear()
    {
        HashCode = 0;
        Name = null;
        Type = null;
        Size = 0;
        Highlight = false;
    }
}
