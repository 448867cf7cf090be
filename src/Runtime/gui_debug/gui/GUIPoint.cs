namespace Engine.Orin.GUIExtensions;

/// <summary>A point kept as a per-control state object: the scroll position of a scroll view.</summary>
public class GUIPoint
{
    public float X;
    public float Y;
}
