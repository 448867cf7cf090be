namespace Engine.LayoutViewer;

/// <summary>A group laid out in one column.</summary>
public class VerticalGroupAttribute : GroupAttribute
{
    public VerticalGroupAttribute(string path) : base(path)
    {
    }
}
