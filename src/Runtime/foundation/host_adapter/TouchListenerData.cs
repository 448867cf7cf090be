namespace WebGLAdapter;

/// <summary>A host touch callback in the common form handed to the SDK's touch module.</summary>
public class TouchListenerData
{
    /// <summary>The touches that changed in this callback.</summary>
    public TouchData[]? changedTouches;

    public long timeStamp;

    /// <summary>All touches currently on the screen.</summary>
    public TouchData[]? touches;
}
