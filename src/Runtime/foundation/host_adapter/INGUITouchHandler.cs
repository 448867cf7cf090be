using Engine;

namespace WebGLAdapter;

/// <summary>Touches fed by host callbacks, for input code that polls them as it would poll the engine.</summary>
public interface INGUITouchHandler
{
    int GetTouchCount();

    Engine.Touch GetTouch(int index);

    List<TouchData2> GetTouches();

    void RemoveEndedTouches();

    void PhaseChangeTo(TouchPhase orignal, TouchPhase target);
}
