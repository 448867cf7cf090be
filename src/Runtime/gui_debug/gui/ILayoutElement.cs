namespace Engine.Orin.GUIExtensions;

/// <summary>What every member of the kit's layout tree (a group, or the element of one control) offers its group.</summary>
public interface ILayoutElement
{
    /// <summary>Left edge, set by the containing group.</summary>
    float X { get; set; }

    /// <summary>Top edge, set by the containing group.</summary>
    float Y { get; set; }

    float MinWidth { get; set; }

    /// <summary>A positive width fixes it; 0 lets the group decide.</summary>
    float Width { get; set; }

    float MaxWidth { get; set; }

    /// <summary>Takes a share of the free width.</summary>
    bool StretchWidth { get; set; }

    float MinHeight { get; set; }

    /// <summary>A positive height fixes it; 0 lets the group decide.</summary>
    float Height { get; set; }

    float MaxHeight { get; set; }

    /// <summary>Takes a share of the free height.</summary>
    bool StretchHeight { get; set; }

    /// <summary>Width of the content.</summary>
    float InternalWidth { get; }

    /// <summary>Height of the content.</summary>
    float InternalHeight { get; }

    /// <summary>Space wanted around the member.</summary>
    RectOffset Margin { get; set; }

    /// <summary>Added to the width a horizontal group computes.</summary>
    float WidthOffset { get; set; }

    /// <summary>Kept with the member; no group reads it.</summary>
    float HeightOffset { get; set; }
}
