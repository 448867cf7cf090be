namespace Engine;

/// <summary>
/// A 2D shape on a scene object, in the object's local space (its x and y) moved by <see cref="offset"/>. Only the
/// point test is computed: there is no physics simulation.
/// </summary>
public abstract class Collider2D : MonoBehaviour
{
    [SerializeField] private Vector2 m_Offset;
    [SerializeField] private bool m_IsTrigger;

    public Vector2 offset
    {
        get => m_Offset;
        set => m_Offset = value;
    }

    public bool isTrigger
    {
        get => m_IsTrigger;
        set => m_IsTrigger = value;
    }

    /// <summary>Whether the shape contains a world point (its x and y; edges count as inside). A disabled collider contains nothing.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled)
            return false;
        var local = transform.InverseTransformPoint(new Vector3(point.x, point.y, transform.position.z));
        return ContainsLocal(new Vector2(local.x, local.y) - m_Offset);
    }

    /// <summary>Whether the shape, centred on the origin of its offset, contains a local point.</summary>
    protected abstract bool ContainsLocal(Vector2 p);
}
