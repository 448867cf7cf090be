/*
 * Holds a selectable's navigation settings as a serializable value: a mode, a wrap flag and four
 * explicit neighbours. The accessors store what they are given without checks, and equality
 * compares all six fields.
 */
namespace Engine;

/// <summary>How a selectable hands the selection on when the player navigates with the arrow keys.</summary>
[Serializable]
public struct Navigation : IEquatable<Navigation>
{
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        /// <summary>
        /// Equals Horizontal | Vertical (1 | 2 = 3), so a test for either axis bit also matches
        /// Automatic; Explicit (4) shares no bit with them.
        /// </summary>
        Automatic = 3,
        Explicit = 4,
    }

    [SerializeField] private Mode m_Mode;
    [SerializeField] private bool m_WrapAround;
    [SerializeField] private Selectable? m_SelectOnUp;
    [SerializeField] private Selectable? m_SelectOnDown;
    [SerializeField] private Selectable? m_SelectOnLeft;
    [SerializeField] private Selectable? m_SelectOnRight;

    public Mode mode { readonly get => m_Mode; set => m_Mode = value; }

    /// <summary>Whether moving past the last selectable of a row or column comes back at the first.</summary>
    public bool wrapAround { readonly get => m_WrapAround; set => m_WrapAround = value; }

    public Selectable? selectOnUp { readonly get => m_SelectOnUp; set => m_SelectOnUp = value; }
    public Selectable? selectOnDown { readonly get => m_SelectOnDown; set => m_SelectOnDown = value; }
    public Selectable? selectOnLeft { readonly get => m_SelectOnLeft; set => m_SelectOnLeft = value; }
    public Selectable? selectOnRight { readonly get => m_SelectOnRight; set => m_SelectOnRight = value; }

    /// <summary>
    /// Differs from default(Navigation), whose zeroed mode is None.
    /// </summary>
    public static Navigation defaultNavigation => new() { m_Mode = Mode.Automatic, m_WrapAround = false };

    /// <summary>
    /// Neighbours are compared by reference, so two separate selectables with the same settings
    /// still make the values unequal.
    /// </summary>
    public readonly bool Equals(Navigation other) =>
        m_Mode == other.m_Mode && m_WrapAround == other.m_WrapAround && ReferenceEquals(m_SelectOnUp, other.m_SelectOnUp) &&
        ReferenceEquals(m_SelectOnDown, other.m_SelectOnDown) && ReferenceEquals(m_SelectOnLeft, other.m_SelectOnLeft) &&
        ReferenceEquals(m_SelectOnRight, other.m_SelectOnRight);

    public override readonly bool Equals(object? obj) => obj is Navigation n && Equals(n);

    /// <summary>
    /// Leaves the neighbours out: equal values still hash alike, while values differing just in a
    /// neighbour collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_Mode, m_WrapAround);
}
