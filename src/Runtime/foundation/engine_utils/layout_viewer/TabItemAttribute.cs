namespace Engine.LayoutViewer;

/// <summary>One tab of a tab group.</summary>
public class TabItemAttribute : GroupAttribute
{
    public TabItemAttribute(string path) : base(path)
    {
    }
}
