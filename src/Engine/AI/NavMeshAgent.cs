namespace Engine;

/// <summary>
/// A navigation agent: where it is going and the path it follows. There is no navigation mesh here, so the agent only
/// holds what it is given.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private NavMeshPath pathField = new();

    /// <summary>The point the agent heads for.</summary>
    public Vector3 destination { get; set; }

    /// <summary>The path being followed; setting it copies the given path's corners.</summary>
    public NavMeshPath path
    {
        get => pathField;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            pathField = new NavMeshPath { corners = (Vector3[])value.corners.Clone() };
        }
    }
}
