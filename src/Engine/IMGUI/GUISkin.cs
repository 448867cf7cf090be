namespace Engine;

/// <summary>The look of the immediate-mode GUI's controls, as an asset the scene refers to.</summary>
public class GUISkin : ScriptableObject
{
}
