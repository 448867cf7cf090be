using Engine;

namespace WebGLAdapter;

/// <summary>Touches fed by host callbacks, for input code that polls them as it would poll the engine.</summary>
public interface INGUITouchHandler
{
    int GetTouchCount();

    /// <summary>A copy of the touch record at <paramref name="index"/>.</summary>
    Engine.Touch GetTouch(int index);

    /// <summary>The handler's own list of fingers, in order of first appearance.</summary>
    List<TouchData2> GetTouches();

    /// <summary>Drops the fingers that ended or were canceled.</summary>
    void RemoveEndedTouches();

    /// <summary>Moves every finger in phase <paramref name="orignal"/> to phase <paramref name="target"/>.</summary>
    void PhaseChangeTo(TouchPhase orignal, TouchPhase target);
}
