namespace Engine.LayoutViewer;

/// <summary>Marks a member that must have a value.</summary>
public class NotNullAttribute : DecorateForKeyAttribute
{
}
