using Engine;

namespace XOrinCore;

/// <summary>The look of a text widget as a button reads and writes it per state: sizes, colours, outline, gradient, text.</summary>
public interface IXCoreText
{
    int VAzirFontSize { get; set; }

    int VAzirResizeTextMinSize { get; set; }

    int VAzirResizeTextMaxSize { get; set; }

    /// <summary>The outline width as drawn: the stored width scaled up on screens wider than the reference.</summary>
    int VAzirLineWidthAndHeight { get; set; }

    Color VAzirColor { get; set; }

    Color VAzirGlowColor { get; set; }

    Color VAzirTopColor { get; set; }

    Color VAzirBottomColor { get; set; }

    bool VAzirResizeTextForBestFit { get; set; }

    bool VAzirBOutLine { get; set; }

    bool VAzirBGradient { get; set; }

    string VAzirTextStr { get; set; }

    Material? VAzirFontMaterial { get; set; }

    VAzirFontStyles VAzirFontStyle { get; set; }

    VAzirTextAlignmentOptions VAzirAlignment { get; set; }
}
