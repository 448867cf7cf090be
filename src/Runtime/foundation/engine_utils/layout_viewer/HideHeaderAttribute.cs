namespace Engine.LayoutViewer;

/// <summary>Hides the member's header.</summary>
public class HideHeaderAttribute : DecorateForKeyAttribute
{
}
