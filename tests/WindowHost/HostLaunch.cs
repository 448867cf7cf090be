namespace WindowHost;

/// <summary>A boot component whose creation only makes it the instance: the launcher's switches without the start-up.</summary>
public sealed class HostLaunch : Launch
{
    protected override void Awake() => Instance = this;
}
