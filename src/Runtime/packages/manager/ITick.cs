namespace RemotePackage;

/// <summary>A per-frame ticker of the package manager (package groups, batch listeners); ticked on the main thread.</summary>
public interface ITick
{
    void Tick();
}
