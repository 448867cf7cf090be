namespace Engine.LayoutViewer;

/// <summary>Edits a list whose elements can be added, removed and dragged into a new order.</summary>
public class ReorderableListAttribute : TypeExtensionAttribute
{
    public bool DisplayFooter = true;
    public bool DisplayHeader = true;
    public bool CanDrag = true;
    public bool InsertMode;

    /// <summary>The method that adds an element, by name; null for the viewer's own.</summary>
    public string? AddMethod;

    /// <summary>The method that removes an element, by name; null for the viewer's own.</summary>
    public string? RemoveMethod;
}
