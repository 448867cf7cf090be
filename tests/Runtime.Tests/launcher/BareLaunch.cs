namespace RuntimeTests.Launcher;

/// <summary>A boot component whose creation only makes it the instance: its settings without the start-up.</summary>
public sealed class BareLaunch : Launch
{
    protected override void Awake() => Instance = this;
}
