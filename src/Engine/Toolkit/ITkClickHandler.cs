namespace Engine;

/// <summary>Told by the UI camera when a press on its object ends on it without having become a drag.</summary>
public interface ITkClickHandler
{
    void OnClick();
}
