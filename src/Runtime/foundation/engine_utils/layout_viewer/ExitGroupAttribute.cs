namespace Engine.LayoutViewer;

/// <summary>Ends the current group, with or without the member itself.</summary>
public class ExitGroupAttribute : DataViewAttribute
{
    public ExitGroupAttribute(bool includeSelf = true) => IncludeSelf = includeSelf;

    public bool IncludeSelf { get; }
}
