namespace Engine.Orin.GUIExtensions;

/// <summary>One axis of a layout member's placement, so the sharing and adjusting rules are written once for widths and heights.</summary>
internal interface ILayoutAxis
{
    static abstract float Position(ILayoutElement e);

    static abstract void SetPosition(ILayoutElement e, float value);

    static abstract float Size(ILayoutElement e);

    static abstract void SetSize(ILayoutElement e, float value);

    static abstract float Min(ILayoutElement e);

    static abstract float Max(ILayoutElement e);

    static abstract bool Stretch(ILayoutElement e);

    /// <summary>The amount added to a shared size along this axis.</summary>
    static abstract float Offset(ILayoutElement e);

    static abstract float Internal(ILayoutElement e);

    static abstract void SetInternal(BasicGUILayout g, float value);

    /// <summary>The margin before a member along this axis.</summary>
    static abstract float Leading(RectOffset margin);

    static abstract bool Adjust(BasicGUILayout g, float offset, float sizeOffset);
}
