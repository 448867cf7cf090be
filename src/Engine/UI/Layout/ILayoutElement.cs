namespace Engine;

/// <summary>
/// Something that asks for a size in a layout: minimum, preferred and flexible sizes per axis. The layout pass
/// asks each element to calculate its horizontal input before reading widths, and its vertical input (after
/// widths are set) before reading heights. -1 means "no opinion".
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority's values count.</summary>
    int layoutPriority { get; }
}
