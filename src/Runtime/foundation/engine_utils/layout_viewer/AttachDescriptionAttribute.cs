namespace Engine.LayoutViewer;

/// <summary>A text attached before or after a member.</summary>
public abstract class AttachDescriptionAttribute : DataViewAttribute
{
    public AttachPostion Postion = AttachPostion.After;
    public float Width;
    public float MinWidth;
    public float MaxWidth = 2147483648f;
    public bool ExpandWdith = true;
    public float Height;

    protected AttachDescriptionAttribute()
    {
    }
}
