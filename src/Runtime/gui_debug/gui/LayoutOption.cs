/*
 * Pairs one kind of size request with one float, made through static factories that call the
 * constructor. LayoutOptionUpdate walks a span of such pairs in order and switches on the kind to
 * set the sizes of a control's element or of a group, so the value gains its meaning only there.
 */
namespace Engine.Orin.GUIExtensions;

/// <summary>A size request attached to a control or a group of the kit's layout; options apply in order, a later one winning.</summary>
public struct LayoutOption
{
    public LayoutOption(Type type, float value)
    {
        this.type = type;
        this.value = value;
    }

    /// <summary>What the option asks for.</summary>
    public enum Type
    {
        /// <summary>
        /// Zero is also the kind of a default-initialised option, which therefore asks for a fixed
        /// width of 0.
        /// </summary>
        FixedWidth = 0,
        FixedHeight = 1,
        MinWidth = 2,
        MaxWidth = 3,
        MinHeight = 4,
        MaxHeight = 5,
        StretchWidth = 6,
        StretchHeight = 7,
        WidthOffset = 8,
        HeightOffset = 9,
    }

    public Type type { get; set; }

    public float value { get; set; }

    public static LayoutOption Width(float width) => new(Type.FixedWidth, width);

    public static LayoutOption Height(float height) => new(Type.FixedHeight, height);

    public static LayoutOption MinWidth(float minWidth) => new(Type.MinWidth, minWidth);

    public static LayoutOption MaxWidth(float maxWidth) => new(Type.MaxWidth, maxWidth);

    public static LayoutOption MinHeight(float minHeight) => new(Type.MinHeight, minHeight);

    public static LayoutOption MaxHeight(float maxHeight) => new(Type.MaxHeight, maxHeight);

    /// <summary>
    /// The 1 is not read by the updates: the presence of a stretch option alone switches stretching
    /// on.
    /// </summary>
    public static LayoutOption ExpandWidth() => new(Type.StretchWidth, 1f);

    public static LayoutOption ExpandHeight() => new(Type.StretchHeight, 1f);

    public static LayoutOption WidthOffset(float offset) => new(Type.WidthOffset, offset);

    public static LayoutOption HeightOffset(float offset) => new(Type.HeightOffset, offset);

    public override readonly string ToString() => $"{type} {value}";
}
