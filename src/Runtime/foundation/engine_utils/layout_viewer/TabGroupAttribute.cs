namespace Engine.LayoutViewer;

/// <summary>A group of tabs.</summary>
public class TabGroupAttribute : GroupAttribute
{
    public TabGroupAttribute(string path) : base(path)
    {
    }
}
