namespace Engine.LayoutViewer;

/// <summary>How a member's description is shown.</summary>
public enum MemberDescriptionType
{
    None = 0,
    Warning = 1,
    Error = 2,
}
