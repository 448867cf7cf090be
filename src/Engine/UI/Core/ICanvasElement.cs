namespace Engine;

/// <summary>The steps of the canvas update, in the order they run each frame before drawing.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}

/// <summary>Something rebuilt by the canvas update: a layout root (layout steps) or a graphic (render steps).</summary>
public interface ICanvasElement
{
    /// <summary>Runs one step of the update for this element.</summary>
    void Rebuild(CanvasUpdate executing);

    Transform transform { get; }

    /// <summary>After all layout steps of the frame.</summary>
    void LayoutComplete();

    /// <summary>After all render steps of the frame.</summary>
    void GraphicUpdateComplete();

    /// <summary>Whether the element is gone; it is then skipped and dropped.</summary>
    bool IsDestroyed();
}
