namespace Engine.LayoutViewer;

/// <summary>A description of the member, plain or as a warning or error.</summary>
public class DescriptionAttribute : AttachDescriptionAttribute
{
    public MemberDescriptionType Type;

    public DescriptionAttribute(string message, MemberDescriptionType type = MemberDescriptionType.None)
    {
        Message = message;
        Type = type;
    }

    public string Message { get; }
}
