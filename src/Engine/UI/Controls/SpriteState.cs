/*
 * Holds one optional sprite each for the highlighted, pressed, selected and disabled states, and
 * compares two such sets by reference, so separate sprite objects with the same picture count as
 * different.
 */
namespace Engine;

/// <summary>The pictures a selectable swaps to in its states (none keeps the image's own).</summary>
[Serializable]
public struct SpriteState : IEquatable<SpriteState>
{
    [SerializeField] private Sprite? m_HighlightedSprite;
    [SerializeField] private Sprite? m_PressedSprite;
    [SerializeField] private Sprite? m_SelectedSprite;
    [SerializeField] private Sprite? m_DisabledSprite;

    public Sprite? highlightedSprite { readonly get => m_HighlightedSprite; set => m_HighlightedSprite = value; }
    public Sprite? pressedSprite { readonly get => m_PressedSprite; set => m_PressedSprite = value; }
    public Sprite? selectedSprite { readonly get => m_SelectedSprite; set => m_SelectedSprite = value; }
    public Sprite? disabledSprite { readonly get => m_DisabledSprite; set => m_DisabledSprite = value; }

    public readonly bool Equals(SpriteState other) =>
        ReferenceEquals(m_HighlightedSprite, other.m_HighlightedSprite) && ReferenceEquals(m_PressedSprite, other.m_PressedSprite) &&
        ReferenceEquals(m_SelectedSprite, other.m_SelectedSprite) && ReferenceEquals(m_DisabledSprite, other.m_DisabledSprite);

    public override readonly bool Equals(object? obj) => obj is SpriteState s && Equals(s);

    /// <summary>
    /// Hashes two of the four sprites, which keeps the contract that equal values share a hash;
    /// values differing only in the selected or disabled sprite collide and are told apart by
    /// Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_HighlightedSprite, m_PressedSprite);
}
