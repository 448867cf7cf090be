/*
 * Exposes the text's look under the member names of IXCoreText, holding no state of its own: each
 * property passes on to a member of the text. The outline and gradient flags are read from their
 * fields but written through BOutLine and BGradient, and the glow, top and bottom colours go by
 * reference through SetColor32Dirty, so no setter here assigns those fields directly. The mesh
 * fill later reads the flags and the top and bottom colours.
 */
using Engine;

namespace XOrinCore;

public partial class VAzirText
{
    public int VAzirFontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public int VAzirResizeTextMinSize
    {
        get => resizeTextMinSize;
        set => resizeTextMinSize = value;
    }

    public int VAzirResizeTextMaxSize
    {
        get => resizeTextMaxSize;
        set => resizeTextMaxSize = value;
    }

    /// <summary>Reads the width as drawn; a write stores the value itself, so a read-write round trip grows it on wide screens.</summary>
    public int VAzirLineWidthAndHeight
    {
        get => LineWidthAndHeight;
        set => LineWidthAndHeight = value;
    }

    public Color VAzirColor
    {
        get => color;
        set => color = value;
    }

    public Color VAzirGlowColor
    {
        get => mGlowColor;
        set => SetColor32Dirty(ref mGlowColor, value);
    }

    public Color VAzirTopColor
    {
        get => mTopColor;
        set => SetColor32Dirty(ref mTopColor, value);
    }

    public Color VAzirBottomColor
    {
        get => mBottomColor;
        set => SetColor32Dirty(ref mBottomColor, value);
    }

    public bool VAzirResizeTextForBestFit
    {
        get => resizeTextForBestFit;
        set => resizeTextForBestFit = value;
    }

    public bool VAzirBOutLine
    {
        get => mBOutLine;
        set => BOutLine = value;
    }

    public bool VAzirBGradient
    {
        get => mBGradient;
        set => BGradient = value;
    }

    public string VAzirTextStr
    {
        get => text;
        set => text = value;
    }

    public Material? VAzirFontMaterial
    {
        get => vazirFontMaterial;
        set => vazirFontMaterial = value;
    }

    public VAzirFontStyles VAzirFontStyle
    {
        get => vazirFontStyle;
        set => vazirFontStyle = value;
    }

    /// <summary>
    /// Separate from the text's own alignment: the mesh fill picks its spacing rule from alignment,
    /// so a write here does not change that choice.
    /// </summary>
    public VAzirTextAlignmentOptions VAzirAlignment
    {
        get => vazirAlignment;
        set => vazirAlignment = value;
    }
}
