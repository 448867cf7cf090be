namespace Engine.LayoutViewer;

/// <summary>A group that folds open and shut.</summary>
public class FoldoutGroupAttribute : GroupAttribute
{
    public FoldoutGroupAttribute(string path) : base(path)
    {
    }
}
