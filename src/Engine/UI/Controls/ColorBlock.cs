/*
 * Packs five state tints, a multiplier and a fade time into one value type with value equality. As
 * a struct it is copied on assignment, so changing one tint means editing a copy and assigning the
 * whole block back. The setters store what they are given without clamping, and a zeroed block has
 * a multiplier of 0 and no fade time, so start from defaultColorBlock.
 */
namespace Engine;

/// <summary>The tints of a selectable's states and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    [SerializeField] private Color m_NormalColor;
    [SerializeField] private Color m_HighlightedColor;
    [SerializeField] private Color m_PressedColor;
    [SerializeField] private Color m_SelectedColor;
    [SerializeField] private Color m_DisabledColor;
    [SerializeField] private float m_ColorMultiplier;
    [SerializeField] private float m_FadeDuration;

    public Color normalColor { readonly get => m_NormalColor; set => m_NormalColor = value; }
    public Color highlightedColor { readonly get => m_HighlightedColor; set => m_HighlightedColor = value; }
    public Color pressedColor { readonly get => m_PressedColor; set => m_PressedColor = value; }
    public Color selectedColor { readonly get => m_SelectedColor; set => m_SelectedColor = value; }
    public Color disabledColor { readonly get => m_DisabledColor; set => m_DisabledColor = value; }

    /// <summary>Multiplies the state's tint (1 to 5).</summary>
    public float colorMultiplier { readonly get => m_ColorMultiplier; set => m_ColorMultiplier = value; }

    /// <summary>Seconds of unscaled time a change of state takes.</summary>
    public float fadeDuration { readonly get => m_FadeDuration; set => m_FadeDuration = value; }

    /// <summary>
    /// Built anew at each read, so a caller may alter the result freely. Disabled shares the
    /// pressed grey and differs by its alpha, 128 of 255, about half.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        m_NormalColor = new Color32(255, 255, 255, 255),
        m_HighlightedColor = new Color32(245, 245, 245, 255),
        m_PressedColor = new Color32(200, 200, 200, 255),
        m_SelectedColor = new Color32(245, 245, 245, 255),
        m_DisabledColor = new Color32(200, 200, 200, 128),
        m_ColorMultiplier = 1f,
        m_FadeDuration = 0.1f,
    };

    /// <summary>
    /// Compares all seven fields; the two floats are matched exactly, with no tolerance.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        m_NormalColor == other.m_NormalColor && m_HighlightedColor == other.m_HighlightedColor && m_PressedColor == other.m_PressedColor &&
        m_SelectedColor == other.m_SelectedColor && m_DisabledColor == other.m_DisabledColor &&
        m_ColorMultiplier == other.m_ColorMultiplier && m_FadeDuration == other.m_FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);

    /// <summary>
    /// Mixes three of the seven fields, so blocks that differ only in the others share a hash code
    /// and Equals has to tell them apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_NormalColor, m_PressedColor, m_FadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
