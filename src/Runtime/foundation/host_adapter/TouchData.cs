using Engine;

namespace WebGLAdapter;

/// <summary>One touch point of a host report: its finger and its position in screen pixels, origin bottom-left.</summary>
public class TouchData
{
    public int Identifier;
    public Vector2 Pos;
}
