namespace Engine.LayoutViewer;

/// <summary>Keeps the member's value to its declared type.</summary>
public class SingleTypeAttribute : DecorateForKeyAttribute
{
}
