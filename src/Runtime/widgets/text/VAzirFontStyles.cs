namespace XOrinCore;

/// <summary>Font style flags of a text's look; stored with the label, never interpreted by the kit's own text.</summary>
[Flags]
public enum VAzirFontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    SmallCaps = 32,
    Strikethrough = 64,
    Superscript = 128,
    Subscript = 256,
    Highlight = 512,
}
