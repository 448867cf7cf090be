namespace Engine.LayoutViewer;

/// <summary>Shows the member with a special editor.</summary>
public abstract class TypeExtensionAttribute : DataViewAttribute
{
    public float Width;
    public float MinWidth;
    public float MaxWidth = 2147483648f;
    public bool ExpandWdith = true;
    public float Height;

    protected TypeExtensionAttribute()
    {
    }
}
