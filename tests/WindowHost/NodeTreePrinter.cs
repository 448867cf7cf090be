using Assets.Scripts.ProfileStats;
using Engine;

namespace WindowHost;

/// <summary>
/// Prints "nodes shown True|False" and "nodes scroll X Y" (whole pixels) whenever the node tree overlay of the object
/// named "NodeDebuger" changes them, and "active NAME True|False" whenever a root object's own active flag changes.
/// </summary>
public sealed class NodeTreePrinter : MonoBehaviour
{
    private NodeDebuger? overlay;
    private string? lastShown;
    private string? lastScroll;
    private readonly Dictionary<GameObject, bool> active = new();

    protected override void Start()
    {
        overlay = GameObject.Find("NodeDebuger")?.GetComponent<NodeDebuger>();
        foreach (var t in FindObjectsOfType<Transform>(true))
        {
            if (t.parent == null)
                active[t.gameObject] = t.gameObject.activeSelf;
        }
    }

    protected override void Update()
    {
        if (overlay == null)
            return;
        var shown = "nodes shown " + overlay.mIsShow;
        if (shown != lastShown)
            Program.Say(lastShown = shown);
        var scroll = $"nodes scroll {Math.Round(overlay.mScrollPos.x)} {Math.Round(overlay.mScrollPos.y)}";
        if (scroll != lastScroll)
            Program.Say(lastScroll = scroll);
        foreach (var (go, was) in active.ToArray())
        {
            if (go != null && go.activeSelf != was)
            {
                active[go] = go.activeSelf;
                Program.Say($"active {go.name} {go.activeSelf}");
            }
        }
    }
}
