namespace Engine;

/// <summary>A circle of <see cref="radius"/> around the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float m_Radius = 0.5f;

    public float radius
    {
        get => m_Radius;
        set => m_Radius = Math.Max(0f, value);
    }

    protected override bool ContainsLocal(Vector2 p) => p.sqrMagnitude <= m_Radius * m_Radius;
}
