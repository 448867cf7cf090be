namespace Engine;

/// <summary>Told by the UI camera when the wheel turns over its object; positive scrolls up.</summary>
public interface ITkScrollHandler
{
    void OnScroll(float delta);
}
