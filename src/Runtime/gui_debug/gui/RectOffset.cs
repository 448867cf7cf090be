/*
 * Holds four float sides for the layout and converts to and from the engine's whole-pixel offset,
 * implicitly on the way in and by a cast on the way out, where fractions are dropped. Equality,
 * hashing and the operators all rest on the four sides.
 */
namespace Engine.Orin.GUIExtensions;

/// <summary>The kit's four-sided offset in floats, for margins and paddings.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public static readonly RectOffset Zero = default;

    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;

    /// <summary>An engine style's whole-pixel offset as floats (none: all zero).</summary>
    public static implicit operator RectOffset(Engine.RectOffset? offset) =>
        offset == null ? Zero : new RectOffset(offset.left, offset.right, offset.top, offset.bottom);

    /// <summary>A new engine offset whose sides are these, truncated toward zero.</summary>
    public static explicit operator Engine.RectOffset(RectOffset offset) =>
        new((int)offset.Left, (int)offset.Right, (int)offset.Top, (int)offset.Bottom);

    /// <summary>
    /// Compares with float.Equals, for which NaN equals NaN, unlike the == operator on floats; an
    /// offset with a NaN side therefore still equals itself, and the operators below follow the
    /// same rule.
    /// </summary>
    public readonly bool Equals(RectOffset other) =>
        Left.Equals(other.Left) && Right.Equals(other.Right) && Top.Equals(other.Top) && Bottom.Equals(other.Bottom);

    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);

    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);

    public override readonly string ToString() => $"RectOffset (l:{Left} r:{Right} t:{Top} b:{Bottom})";
}
