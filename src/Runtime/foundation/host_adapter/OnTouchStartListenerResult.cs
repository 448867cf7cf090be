namespace WebGLAdapter;

/// <summary>The argument of the host's touch callbacks (start, move, end and cancel alike).</summary>
public class OnTouchStartListenerResult
{
    /// <summary>The touches that changed in this callback.</summary>
    public Touch[] changedTouches = [];

    public long timeStamp;

    /// <summary>All touches currently on the screen.</summary>
    public Touch[] touches = [];
}
