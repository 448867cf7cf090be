namespace Engine;

/// <summary>
/// Where a back end's input comes from. Once at the start of each frame the engine opens the snapshot and asks the
/// source to write what is held now (buttons, keys, fingers on the screen) and what happened since the last frame
/// (wheel, typed characters); presses, releases and touch phases are derived from the difference to the frame before,
/// and a press and release that both happened since then are written as edges
/// (<see cref="InputSnapshot.AddMouseButtonEdges"/>, <see cref="InputSnapshot.AddKeyPress"/>).
/// </summary>
public interface IInputSource
{
    void Read(InputSnapshot snapshot);
}
