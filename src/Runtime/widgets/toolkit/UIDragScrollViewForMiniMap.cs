using Engine;

/// <summary>The toolkit's drag-to-scroll for the mini-map: drags scroll its view as usual, and a click calls <see cref="OnClickFunc"/>.</summary>
public class UIDragScrollViewForMiniMap : TkDragScrollView, ITkClickHandler
{
    /// <summary>Called when the UI camera reports a click on this object; set by the game.</summary>
    public Action? OnClickFunc;

    public void OnClick() => OnClickFunc?.Invoke();
}
