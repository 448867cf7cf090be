namespace Engine.LayoutViewer;

/// <summary>Leaves the member out of the view.</summary>
public class HideAttribute : DataViewAttribute
{
}
