namespace Engine.LayoutViewer;

/// <summary>A title shown above the member.</summary>
public class TitleAttribute : DecorateForKeyAttribute
{
    public TitleAttribute(string text) => Text = text;

    public string Text { get; }
}
