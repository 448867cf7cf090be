using Engine;

/// <summary>
/// A touch handler of <see cref="UIGenericEventListener"/>: told of every press, drag step and release the toolkit's
/// UI camera reports anywhere on the screen. Positions and deltas are screen pixels, y growing upward.
/// </summary>
public interface IUIGenericTouchEvent
{
    void OnTouchBegin(Vector2 screenPos);

    void OnTouchMove(Vector2 screenPos, Vector2 delta);

    void OnTouchEnd(Vector2 screenPos);
}
