/*
 * Holds one constructor-set flag; the nested DataViewer namespace still finds DecorateAttribute in
 * its parent.
 */
namespace Engine.LayoutViewer.DataViewer;

/// <summary>Whether the member starts expanded.</summary>
public class DefautExpandStateAttribute : DecorateAttribute
{
    public DefautExpandStateAttribute(bool isExpand) => IsExpand = isExpand;

    public bool IsExpand { get; }
}
