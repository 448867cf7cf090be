namespace Engine;

public enum CapsuleDirection2D
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>A capsule filling <see cref="size"/>: a rectangle with half circles at the ends of its long axis.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Size = new(0.5f, 1f);
    [SerializeField] private CapsuleDirection2D m_Direction = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => m_Size;
        set => m_Size = new Vector2(Math.Max(0f, value.x), Math.Max(0f, value.y));
    }

    public CapsuleDirection2D direction
    {
        get => m_Direction;
        set => m_Direction = value;
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        bool vertical = m_Direction == CapsuleDirection2D.Vertical;
        float along = vertical ? p.y : p.x;
        float across = vertical ? p.x : p.y;
        float length = vertical ? m_Size.y : m_Size.x;
        float width = vertical ? m_Size.x : m_Size.y;
        // A capsule shorter than it is wide is a circle of its length.
        float r = Math.Min(width, length) * 0.5f;
        float half = Math.Max(0f, length * 0.5f - r);
        float d = Math.Max(0f, MathF.Abs(along) - half);
        return d * d + across * across <= r * r;
    }
}
