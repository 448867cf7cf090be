using Engine;

namespace Engine.Orin.DebugGUI;

/// <summary>
/// The runtime debugger's host: an in-game window of debug pages drawn on top of the game. This form carries its
/// settings only and draws nothing.
/// </summary>
public class RuntimeDebuger : MonoBehaviour
{
    /// <summary>The window's size in design units; the whole screen shows this area.</summary>
    public Vector2 DesignWindowSize = new(800, 480);
}
