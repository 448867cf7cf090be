namespace Engine.LayoutViewer;

/// <summary>Puts the member into the group at <see cref="Path"/> ("a/b" nests b in a).</summary>
public abstract class GroupAttribute : DataViewAttribute
{
    public int Priority;
    public string? Title;
    public float Width;
    public float MinWidth;
    public float MaxWidth = float.MaxValue;
    public bool ExpandWdith;
    public float Height;

    protected GroupAttribute()
    {
    }

    protected GroupAttribute(string path) => Path = path;

    public string? Path { get; }
}
