namespace Engine.Orin.GUIExtensions;

// Slots for static controls and empty room.
public static partial class XGUILayout
{
    /// <summary>
    /// Reserves a slot for a static control showing <paramref name="content"/> in <paramref name="style"/> (the
    /// skin's label style when none): as high as the content wants (one line when empty), stretching across the free
    /// width unless the options fix it. The rectangle is the one of the last calculation in the layout event.
    /// </summary>
    public static Rect GetRect(GUIContent? content, GUIStyle? style, params ReadOnlySpan<LayoutOption> options)
    {
        content ??= GUIContent.none;
        style ??= GUI.skin.label;
        var control = XGUIUtility.GetStateObject<ManualHandleControl>();
        control.DrawCallback = null;
        control.GetHeightCallBack = control.HeightOf(content, style);
        Span<LayoutOption> all = options.Length < 16 ? stackalloc LayoutOption[options.Length + 1] : new LayoutOption[options.Length + 1];
        all[0] = LayoutOption.ExpandWidth();
        options.CopyTo(all[1..]);
        control.DrawLayout(style, all);
        return control.Position;
    }

    public static Rect GetRect(GUIContent? content, GUIStyle? style, IEnumerable<LayoutOption>? options)
    {
        var rented = LayoutOptions.Rent(options, out var span);
        try
        {
            return GetRect(content, style, span);
        }
        finally
        {
            LayoutOptions.Return(rented);
        }
    }

    public static Rect GetRect(GUIStyle? style, params ReadOnlySpan<LayoutOption> options) => GetRect(GUIContent.none, style, options);

    public static Rect GetRect(GUIStyle? style, IEnumerable<LayoutOption>? options) => GetRect(GUIContent.none, style, options);

    public static Rect GetRect(params ReadOnlySpan<LayoutOption> options) => GetRect(GUIContent.none, GUI.skin.label, options);

    public static Rect GetRect(IEnumerable<LayoutOption>? options) => GetRect(GUIContent.none, GUI.skin.label, options);

    /// <summary>Room that takes a share of what is free along the current group's direction and fills it across.</summary>
    public static void FlexibleSpace() =>
        XGUIUtility.GetStateObject<ManualHandleControl>().DrawLayout(LayoutOption.ExpandHeight(), LayoutOption.ExpandWidth());

    /// <summary>Room of <paramref name="space"/> along the current group's direction; with no layout of the kit open, the engine's own space.</summary>
    public static void Space(float space)
    {
        if (IsPrimitiveGUI)
        {
            GUILayout.Space(space);
            return;
        }
        var control = XGUIUtility.GetStateObject<ManualHandleControl>();
        switch (currentGroupInfo!.CurrentScope)
        {
            case Horizontal:
                control.DrawLayout(LayoutOption.ExpandHeight(), LayoutOption.Width(space));
                break;
            case Vertical:
                control.DrawLayout(LayoutOption.Height(space), LayoutOption.ExpandWidth());
                break;
        }
    }
}
