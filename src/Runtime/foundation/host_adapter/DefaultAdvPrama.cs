namespace WebGLAdapter;

/// <summary>Parameters of the host's advertising call; each host has its own subclass.</summary>
public class DefaultAdvPrama
{
    /// <summary>The host's advertising unit id, or null.</summary>
    public string? AdvUnitId;

    /// <summary>The parameters handed to the host's advertising call.</summary>
    public Dictionary<string, object?> Pramas = new();

    /// <summary>A per-host flag offered to the game code.</summary>
    public bool IsContationExternalParam;
}
