namespace WebGLAdapter;

/// <summary>One touch as a mini-game host reports it.</summary>
public class Touch
{
    public float clientX;
    public float clientY;
    public float screenX;
    public float screenY;
    public double pressure;
    public int identifier;
    public float pageX;
    public float pageY;
}
