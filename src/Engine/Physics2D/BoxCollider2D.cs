/*
 * Finds how far a point lies outside the plain rectangle and accepts it when that distance is
 * within the rounding radius.
 */
namespace Engine;

/// <summary>A rectangle of <see cref="size"/> around the offset, rounded by <see cref="edgeRadius"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Size = Vector2.one;
    [SerializeField] private float m_EdgeRadius;

    public Vector2 size
    {
        get => m_Size;
        set => m_Size = new Vector2(Math.Max(0f, value.x), Math.Max(0f, value.y));
    }

    public float edgeRadius
    {
        get => m_EdgeRadius;
        set => m_EdgeRadius = Math.Max(0f, value);
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        float dx = Math.Max(0f, MathF.Abs(p.x) - m_Size.x * 0.5f);
        float dy = Math.Max(0f, MathF.Abs(p.y) - m_Size.y * 0.5f);
        // With size (1, 1) and radius 0.5, (1, 0) gives 0.25 <= 0.25, inside; (1, 1) gives 0.5,
        // outside.
        return dx * dx + dy * dy <= m_EdgeRadius * m_EdgeRadius;
    }
}
