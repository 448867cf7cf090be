using Engine;

namespace WindowHost;

/// <summary>
/// Put in a boot scene file to drive its windows: at start it sets the loading bar's target to
/// <see cref="percent"/> (when not negative) and, with <see cref="openDebugWindow"/>, opens the developer settings
/// window, printing "debug-window closed" when it closes. A boot component stands by for the windows to read, its own
/// start-up left unrun.
/// </summary>
public sealed class BootWindowDriver : MonoBehaviour
{
    public float percent = -1f;
    public bool openDebugWindow;

    protected override void Start()
    {
        if (Launch.Instance == null)
        {
            var go = new GameObject("Launch");
            go.SetActive(false);
            Launch.Instance = go.AddComponent<Launch>();
        }
        if (percent >= 0f)
            SimpleLoadingWindow.SetTargetProgress(percent);
        if (openDebugWindow)
            DebugConfigWindow.OpenDebugConfigWindow(() => Program.Say("debug-window closed"));
    }
}
