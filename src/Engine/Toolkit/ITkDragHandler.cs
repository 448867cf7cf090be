namespace Engine;

/// <summary>Told by the UI camera each frame a press that began on its object moves, once it has become a drag.</summary>
public interface ITkDragHandler
{
    /// <summary><paramref name="delta"/>: the pointer's movement since the last report, screen pixels, y up.</summary>
    void OnDrag(Vector2 delta);
}
