using Engine;
using Engine.Orin.DebugGUI;

namespace WindowHost;

/// <summary>
/// Adds the runtime debugger (a 400 × 800 design on the window), logs one warning, and prints
/// "debugger shown OPEN button X Y" (the frame-rate button's corner in design units) whenever that changes.
/// </summary>
public sealed class DebuggerProbe : MonoBehaviour
{
    private RuntimeDebuger? debuger;
    private string? last;

    protected override void Start()
    {
        debuger = new GameObject("RuntimeDebuger").AddComponent<ZQRuntimeDebuger>();
        debuger.DesignWindowSize = new Vector2(400, 800);
        Debug.LogWarning("probe warning");
    }

    protected override void Update()
    {
        if (debuger == null)
            return;
        var p = debuger.FpsButtonPosition;
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "debugger shown {0} button {1:F1} {2:F1}", debuger.ShowPanels, p.x, p.y);
        if (line != last)
            Program.Say(last = line);
    }
}
