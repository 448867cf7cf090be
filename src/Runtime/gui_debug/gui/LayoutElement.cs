namespace Engine.Orin.GUIExtensions;

/// <summary>
/// The member of the kit's layout tree that stands for one control: kept by the engine GUI as the control's state
/// object, so it keeps its place and sizes from one event to the next while the same control id comes back.
/// </summary>
public class LayoutElement : ILayoutElement
{
    /// <summary>The control's own height, asked for as the content height; none gives one line.</summary>
    public Func<float>? OnGetInternalHeight;

    public float X { get; set; }

    public float Y { get; set; }

    public float MinWidth { get; set; }

    public float Width { get; set; }

    public float MaxWidth { get; set; }

    public bool StretchWidth { get; set; }

    public float MinHeight { get; set; }

    public float Height { get; set; }

    public float MaxHeight { get; set; }

    public bool StretchHeight { get; set; }

    /// <summary>A control's content is as wide as the control.</summary>
    public float InternalWidth => Width;

    public float InternalHeight => OnGetInternalHeight != null ? OnGetInternalHeight() : XGUI.SingleLineHeight;

    public RectOffset Margin { get; set; }

    public float WidthOffset { get; set; }

    public float HeightOffset { get; set; }
}
