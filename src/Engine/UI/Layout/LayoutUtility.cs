/*
 * Answers size queries for a single rectangle by scanning the components on its own object;
 * children are not visited. The named getters choose a selector and hand it to GetLayoutProperty,
 * which does the scan and applies the priority rule. Nothing is cached between calls, and no
 * layout input is calculated here. The answer is what the elements report at that moment, so an
 * element that works out its sizes in the CalculateLayoutInput methods must have had those run
 * first, as LayoutRebuilder does before setting sizes.
 */
namespace Engine;

/// <summary>
/// What the layout elements on an object ask for, taken together: for each size the element of the highest
/// priority that has an opinion (a value of 0 or more) decides, the largest value among equals; preferred sizes are
/// never below minimum sizes.
/// </summary>
public static class LayoutUtility
{
    private static readonly Func<ILayoutElement, float> MinWidth = static e => e.minWidth;
    private static readonly Func<ILayoutElement, float> PreferredWidth = static e => e.preferredWidth;
    private static readonly Func<ILayoutElement, float> FlexibleWidth = static e => e.flexibleWidth;
    private static readonly Func<ILayoutElement, float> MinHeight = static e => e.minHeight;
    private static readonly Func<ILayoutElement, float> PreferredHeight = static e => e.preferredHeight;
    private static readonly Func<ILayoutElement, float> FlexibleHeight = static e => e.flexibleHeight;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, MinWidth, 0f);

    /// <summary>
    /// Two separate scans, so the minimum and the preferred width may come from different elements:
    /// a minimum of 100 and a preferred width of 60 give 100.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, MinWidth, 0f), GetLayoutProperty(rect, PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, MinHeight, 0f), GetLayoutProperty(rect, PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, FlexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>One size of <paramref name="rect"/> and the element it came from (none: the default).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(property);
        source = null;
        // With no rectangle the result is 0, whatever defaultValue is, and source stays null.
        if (rect == null)
            return 0f;
        float value = defaultValue;
        int priority = int.MinValue;
        var components = rect.gameObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i].destroyed)
                continue;
            if (components[i] is Behaviour b && !b.isActiveAndEnabled)
                continue;
            int p = e.layoutPriority;
            // Components come in no priority order, so a lower one met after a higher one is
            // dropped here, before its property is read.
            if (p < priority)
                continue;
            float v = property(e);
            // A negative value leaves before priority is raised, so an element without an opinion
            // cannot block one of lower priority.
            if (v < 0f)
                continue;
            // A higher priority replaces the value even with a smaller one. Values 200 at priority
            // 0, then 50 and 80 at priority 1, end as 80.
            if (p > priority)
            {
                value = v;
                priority = p;
                source = e;
            }
            else if (v > value)
            {
                value = v;
                source = e;
            }
        }
        return value;
    }
}
