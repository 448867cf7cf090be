namespace Engine.LayoutViewer;

/// <summary>Edits a flags enumeration as a mask.</summary>
public class MaskEnumAttribute : TypeExtensionAttribute
{
}
