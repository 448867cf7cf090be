namespace Engine;

/// <summary>Told by the UI camera when the mouse comes over its object (true) and leaves it (false).</summary>
public interface ITkHoverHandler
{
    void OnHover(bool isOver);
}
