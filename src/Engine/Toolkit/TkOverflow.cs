namespace Engine;

/// <summary>What a toolkit label does with text that does not fit its rectangle.</summary>
public enum TkOverflow
{
    /// <summary>Makes the text smaller until it fits.</summary>
    ShrinkContent,

    /// <summary>Cuts the lines that do not fit.</summary>
    ClampContent,

    /// <summary>Grows the rectangle to the text, both ways.</summary>
    ResizeFreely,

    /// <summary>Keeps the width and grows the height to the text.</summary>
    ResizeHeight,
}
