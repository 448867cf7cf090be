namespace Engine.LayoutViewer;

/// <summary>The size of a member's row.</summary>
public class LayoutAttribute : DecorateAttribute
{
    public float Width;
    public float MinWidth;
    public float MaxWidth = 2147483648f;
    public bool ExpandWidth = true;
    public float Height;
}
