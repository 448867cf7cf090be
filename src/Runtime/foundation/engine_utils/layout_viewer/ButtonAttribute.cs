namespace Engine.LayoutViewer;

/// <summary>Shows a method as a button.</summary>
public class ButtonAttribute : TypeExtensionAttribute
{
}
