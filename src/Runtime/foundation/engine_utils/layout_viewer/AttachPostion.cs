namespace Engine.LayoutViewer;

/// <summary>Where a description is attached to its member.</summary>
public enum AttachPostion
{
    After = 0,
    Before = 1,
}
