namespace Engine;

/// <summary>Told by the UI camera when a pointer goes down on its object (true) and when that press ends (false).</summary>
public interface ITkPressHandler
{
    void OnPress(bool isPressed);
}
