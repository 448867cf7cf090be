namespace Engine.Orin.GUIExtensions;

/// <summary>
/// How the layout event turns size options into member sizes: once for the element of each control drawn in the
/// layout, once for each group begun in it.
/// </summary>
public static class LayoutOptionUpdate
{
    /// <summary>The largest width or height a member may take: 2^31.</summary>
    public const float Unbounded = 2147483648f;

    /// <summary>
    /// The control element update. A control without a fixed width stretches across the free width; with one it
    /// stretches only when a stretch option follows; a height stretch leaves the height 0 for the group to fill,
    /// unless the control is dynamic-height. <paramref name="getHeight"/> is asked only when the height is needed.
    /// An offset keeps its last value until an option sets it again.
    /// </summary>
    public static void ApplyToControl(LayoutElement element, RectOffset margin, IReadOnlyList<LayoutOption>? options, bool isDynamicHeight, Func<float> getHeight)
    {
        var rented = LayoutOptions.Rent(options, out var span);
        UpdateControl(element, margin, span, isDynamicHeight, getHeight);
        LayoutOptions.Return(rented);
    }

    internal static void UpdateControl(LayoutElement element, RectOffset margin, ReadOnlySpan<LayoutOption> options, bool isDynamicHeight, Func<float> getHeight)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(getHeight);
        element.StretchWidth = false;
        element.StretchHeight = false;
        element.Margin = margin;
        element.MinWidth = 0f;
        element.Width = 0f;
        element.MaxWidth = Unbounded;
        element.MinHeight = 0f;
        element.Height = 0f;
        element.MaxHeight = Unbounded;
        if (options.IsEmpty)
        {
            element.Height = getHeight();
            element.StretchWidth = true;
            return;
        }
        bool givenWidth = false, givenHeight = false;
        foreach (var o in options)
        {
            switch (o.type)
            {
                case LayoutOption.Type.FixedWidth:
                    element.Width = o.value;
                    element.StretchWidth = false;
                    givenWidth = true;
                    break;
                case LayoutOption.Type.FixedHeight:
                    element.Height = o.value;
                    element.StretchHeight = false;
                    givenHeight = true;
                    break;
                case LayoutOption.Type.MinWidth:
                    element.MinWidth = o.value;
                    break;
                case LayoutOption.Type.MaxWidth:
                    element.MaxWidth = o.value;
                    break;
                case LayoutOption.Type.MinHeight:
                    element.MinHeight = o.value;
                    break;
                case LayoutOption.Type.MaxHeight:
                    element.MaxHeight = o.value;
                    break;
                case LayoutOption.Type.WidthOffset:
                    element.WidthOffset = o.value;
                    break;
                case LayoutOption.Type.HeightOffset:
                    element.HeightOffset = o.value;
                    break;
                case LayoutOption.Type.StretchWidth:
                    element.StretchWidth = true;
                    break;
                case LayoutOption.Type.StretchHeight:
                    element.StretchHeight = true;
                    givenHeight = true;
                    break;
            }
        }
        if (!givenHeight || isDynamicHeight)
            element.Height = getHeight();
        if (!givenWidth)
            element.StretchWidth = true;
    }

    /// <summary>
    /// The group option update, after the group was reset: a group stretches across the width unless it is given a
    /// width, and does not stretch in height unless asked; a group of height 0 takes the height of its content.
    /// </summary>
    public static void ApplyToGroup(ILayoutElement group, IReadOnlyList<LayoutOption>? options)
    {
        var rented = LayoutOptions.Rent(options, out var span);
        UpdateGroup(group, span);
        LayoutOptions.Return(rented);
    }

    internal static void UpdateGroup(ILayoutElement group, ReadOnlySpan<LayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.MinWidth = 0f;
        group.MinHeight = 0f;
        group.MaxWidth = Unbounded;
        group.MaxHeight = Unbounded;
        group.StretchWidth = true;
        group.StretchHeight = false;
        bool givenWidth = false;
        foreach (var o in options)
        {
            switch (o.type)
            {
                case LayoutOption.Type.FixedWidth:
                    group.Width = o.value;
                    group.StretchWidth = false;
                    givenWidth = true;
                    break;
                case LayoutOption.Type.FixedHeight:
                    group.Height = o.value;
                    group.StretchHeight = false;
                    break;
                case LayoutOption.Type.MinWidth:
                    group.MinWidth = o.value;
                    break;
                case LayoutOption.Type.MaxWidth:
                    group.MaxWidth = o.value;
                    break;
                case LayoutOption.Type.MinHeight:
                    group.MinHeight = o.value;
                    break;
                case LayoutOption.Type.MaxHeight:
                    group.MaxHeight = o.value;
                    break;
                case LayoutOption.Type.WidthOffset:
                    group.WidthOffset = o.value;
                    break;
                case LayoutOption.Type.HeightOffset:
                    group.HeightOffset = o.value;
                    break;
                case LayoutOption.Type.StretchWidth:
                    group.StretchWidth = true;
                    break;
                case LayoutOption.Type.StretchHeight:
                    group.StretchHeight = true;
                    break;
            }
        }
        if (!givenWidth)
            group.StretchWidth = true;
    }
}
