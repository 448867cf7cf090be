using Engine;

namespace WindowHost;

/// <summary>
/// Puts a boot component with the test switch on in the scene, records <see cref="records"/> window openings in the
/// test log, and prints "drawlog shown True|False" and "drawlog scroll X Y" (whole pixels) whenever the draw-call
/// overlay of the object named "DrawCallLogDebuger" changes them.
/// </summary>
public sealed class DrawLogPrinter : MonoBehaviour
{
    public int records = 20;

    private DrawCallLogDebuger? overlay;
    private string? lastShown;
    private string? lastScroll;

    protected override void Start()
    {
        var go = new GameObject("Launch");
        go.SetActive(false);
        go.AddComponent<HostLaunch>().isTestViewDrawCall = true;
        go.SetActive(true);
        for (int i = 0; i < records; i++)
            TestLogManager.Instance.CreateLogData("Window" + i);
        overlay = GameObject.Find("DrawCallLogDebuger")?.GetComponent<DrawCallLogDebuger>();
    }

    protected override void Update()
    {
        if (overlay == null)
            return;
        var shown = "drawlog shown " + overlay.mIsShow;
        if (shown != lastShown)
            Program.Say(lastShown = shown);
        var scroll = $"drawlog scroll {Math.Round(overlay.mScrollPos.x)} {Math.Round(overlay.mScrollPos.y)}";
        if (scroll != lastScroll)
            Program.Say(lastScroll = scroll);
    }
}
