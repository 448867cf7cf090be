namespace Engine.LayoutViewer;

/// <summary>A group laid out in one row.</summary>
public class HorizontalGroupAttribute : GroupAttribute
{
    public HorizontalGroupAttribute(string path) : base(path)
    {
    }
}
