namespace Engine.LayoutViewer;

/// <summary>Puts the member, and with <see cref="IncludeBehinds"/> the members after it, into an existing group.</summary>
public class JoinGroupAttribute : DataViewAttribute
{
    public JoinGroupAttribute(string path, bool includeBehinds = true)
    {
        GroupPath = path;
        IncludeBehinds = includeBehinds;
    }

    public string GroupPath { get; }

    public bool IncludeBehinds { get; }
}
