/*
 * Binds the axis operations of ILayoutAxis to the horizontal properties of an element, so that
 * generic layout code can be written once and told its direction by a type argument. Vertical
 * passes it as the cross axis to Place and AdjustCrossAxis; the members are static, so no instance
 * is needed.
 */
namespace Engine.Orin.GUIExtensions;

internal readonly struct WidthAxis : ILayoutAxis
{
    public static float Position(ILayoutElement e) => e.X;

    public static void SetPosition(ILayoutElement e, float value) => e.X = value;

    public static float Size(ILayoutElement e) => e.Width;

    public static void SetSize(ILayoutElement e, float value) => e.Width = value;

    public static float Min(ILayoutElement e) => e.MinWidth;

    public static float Max(ILayoutElement e) => e.MaxWidth;

    public static bool Stretch(ILayoutElement e) => e.StretchWidth;

    public static float Offset(ILayoutElement e) => e.WidthOffset;

    public static float Internal(ILayoutElement e) => e.InternalWidth;

    public static void SetInternal(BasicGUILayout g, float value) => g.InternalWidth = value;

    public static float Leading(RectOffset margin) => margin.Left;

    public static bool Adjust(BasicGUILayout g, float offset, float sizeOffset) => g.AdjustChildrenWidth(offset, sizeOffset);
}
