namespace Engine.LayoutViewer;

/// <summary>Marks a class as an editor of the layout viewer.</summary>
public class LayoutEditorAttribute : Attribute
{
}
