namespace WebGLAdapter;

/// <summary>An emulated engine touch kept by the polled handler, with the time stamp of its start.</summary>
public class TouchData2
{
    public Engine.Touch touch;
    public long timeStamp;
}
