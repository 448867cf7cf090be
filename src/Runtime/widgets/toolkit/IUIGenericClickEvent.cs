using Engine;

/// <summary>A click handler of <see cref="UIGenericEventListener"/>: told of every click, with its screen position (pixels, y up).</summary>
public interface IUIGenericClickEvent
{
    void OnClick(Vector2 screenPos);
}
