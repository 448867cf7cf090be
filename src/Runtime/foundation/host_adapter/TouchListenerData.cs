namespace WebGLAdapter;

/// <summary>One host touch report in the common form the SDK's touch module receives.</summary>
public class TouchListenerData
{
    /// <summary>The touches that changed in this report.</summary>
    public TouchData[]? changedTouches;

    public long timeStamp;

    /// <summary>Every touch on the screen.</summary>
    public TouchData[]? touches;
}
