namespace Engine.LayoutViewer;

/// <summary>Shows the member without letting it be edited.</summary>
public class ReadOnlyAttribute : DecorateAttribute
{
}
