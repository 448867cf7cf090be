namespace Engine.Orin.GUIExtensions;

/// <summary>A vertical group that always scrolls and keeps its own scroll position.</summary>
public class ScrollView : Vertical
{
    public Vector2 ScrollPos;

    /// <summary>Always <see cref="LayoutOverflowMode.Scroll"/>; other modes given to it are ignored.</summary>
    public override LayoutOverflowMode OverflowMode
    {
        get => LayoutOverflowMode.Scroll;
        set { }
    }

    public override Vector2 ScrollPosition
    {
        get => ScrollPos;
        set => ScrollPos = value;
    }
}
