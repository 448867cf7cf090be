using Engine;

namespace WebGLAdapter;

/// <summary>One touch in the common form: its id and its position in screen pixels, y up from the bottom.</summary>
public class TouchData
{
    public int Identifier;
    public Vector2 Pos;
}
