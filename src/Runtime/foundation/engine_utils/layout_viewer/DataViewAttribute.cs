namespace Engine.LayoutViewer;

/// <summary>Root of the attributes that tell the data viewer how to lay out and edit an object's members. They carry
/// values only; the viewer that reads them comes with the game's tools.</summary>
public abstract class DataViewAttribute : Attribute
{
}
