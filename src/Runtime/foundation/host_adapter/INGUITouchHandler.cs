namespace WebGLAdapter;

/// <summary>Touches fed by host callbacks, for input code that polls them as it would poll the engine.</summary>
public interface INGUITouchHandler
{
}
