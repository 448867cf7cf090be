namespace Engine.LayoutViewer;

/// <summary>A decoration of a member.</summary>
public abstract class DecorateAttribute : DataViewAttribute
{
}
