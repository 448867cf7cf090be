namespace Engine.LayoutViewer;

/// <summary>Shows a member the viewer would otherwise leave out.</summary>
public class DisplayAttribute : DataViewAttribute
{
}
