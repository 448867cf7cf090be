namespace Engine;

/// <summary>Told by the UI camera when its object becomes the selected one (a press lands on it) and when it stops being it.</summary>
public interface ITkSelectHandler
{
    void OnSelect(bool selected);
}
