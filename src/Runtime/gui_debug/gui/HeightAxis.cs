/*
 * Maps the axis-neutral layout operations onto a member's vertical properties; it holds no state
 * and serves as a type argument, as when Horizontal passes it for its cross axis.
 */
namespace Engine.Orin.GUIExtensions;

/// <summary>Heights take no offset: a height offset is kept with a member but no group applies it.</summary>
internal readonly struct HeightAxis : ILayoutAxis
{
    public static float Position(ILayoutElement e) => e.Y;

    public static void SetPosition(ILayoutElement e, float value) => e.Y = value;

    public static float Size(ILayoutElement e) => e.Height;

    public static void SetSize(ILayoutElement e, float value) => e.Height = value;

    public static float Min(ILayoutElement e) => e.MinHeight;

    public static float Max(ILayoutElement e) => e.MaxHeight;

    public static bool Stretch(ILayoutElement e) => e.StretchHeight;

    public static float Offset(ILayoutElement e) => 0f;

    public static float Internal(ILayoutElement e) => e.InternalHeight;

    /// <summary>
    /// Takes the group class because ILayoutElement exposes InternalHeight without a setter.
    /// </summary>
    public static void SetInternal(BasicGUILayout g, float value) => g.InternalHeight = value;

    public static float Leading(RectOffset margin) => margin.Top;

    /// <summary>
    /// Dispatches to the group's own override, so a Horizontal handles the change as a cross-axis
    /// adjustment.
    /// </summary>
    public static bool Adjust(BasicGUILayout g, float offset, float sizeOffset) => g.AdjustChildrenHeight(offset, sizeOffset);
}
