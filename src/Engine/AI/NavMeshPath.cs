namespace Engine;

/// <summary>The corner points of a navigation path.</summary>
public sealed class NavMeshPath
{
    public Vector3[] corners { get; set; } = Array.Empty<Vector3>();
}
