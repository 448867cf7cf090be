namespace WebGLAdapter;

/// <summary>One emulated finger: the engine touch record that polling code reads, and when the finger went down.</summary>
public class TouchData2
{
    public Engine.Touch touch;
    public long timeStamp;
}
