using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Orin.GUIExtensions;

namespace Bench.GuiDebug;

/// <summary>
/// One headless GUI frame (a layout event and a repaint) of 150 of the kit's controls in 30 nested rows: laid out by
/// the kit, next to the same controls drawn at fixed rectangles (the baseline). Targets: at most 0.1 ms per event
/// (0.2 ms a frame) and nothing allocated; about 1.5 × the baseline, whose cost is mostly drawing.
/// </summary>
[MemoryDiagnoser]
public class GuiLayoutBench
{
    private const int Rows = 30;
    private HeadlessBench? headless;
    private GuiProbe probe = null!;
    private Action fixedDraw = null!, laidDraw = null!;
    private bool on;

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessBench("guilayout", 640, 480);
        probe = new GameObject("Probe").AddComponent<GuiProbe>();
        // Made once: a method group turned into a delegate at each assignment would be an allocation of the bench's own.
        fixedDraw = Fixed;
        laidDraw = Laid;
        probe.Draw = fixedDraw;
        Warm();
        probe.Draw = laidDraw;
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FixedRectangles()
    {
        probe.Draw = fixedDraw;
        headless!.Engine.Step();
    }

    [Benchmark]
    public void KitLayout()
    {
        probe.Draw = laidDraw;
        headless!.Engine.Step();
    }

    private void Warm()
    {
        for (int i = 0; i < 5; i++)
            headless!.Engine.Step();
    }

    private void Laid()
    {
        XGUI.InitWindow(new Vector2(640, 480));
        XGUILayout.BeginLayout(new Rect(0, 0, 640, 480), LayoutOverflowMode.Scroll);
        for (int row = 0; row < Rows; row++)
        {
            XGUILayout.BeginHorizontal();
            XGUILayout.Label("Row");
            XGUILayout.Button("Button", LayoutOption.Width(80));
            on = XGUILayout.Toggle("On", on);
            XGUILayout.Space(4);
            XGUILayout.BeginVertical();
            XGUILayout.Box("Box");
            XGUILayout.EndVertical();
            XGUILayout.EndHorizontal();
        }
        XGUILayout.EndLayout();
    }

    // The same controls where the kit's layout would put them, with the same clip.
    private void Fixed()
    {
        XGUI.InitWindow(new Vector2(640, 480));
        GUI.BeginGroup(new Rect(0, 0, 640, 480));
        for (int row = 0; row < Rows; row++)
        {
            float y = row * 27f;
            GUI.BeginGroup(new Rect(0, y, 640, 27));
            XGUI.Label(new Rect(4, 2, 150, 23), "Row");
            XGUI.Button(new Rect(160, 3, 80, 21), "Button");
            on = XGUI.Toggle(new Rect(248, 2, 150, 23), "On", on, GUI.skin.toggle);
            XGUI.Box(new Rect(410, 2, 226, 23), "Box");
            GUI.EndGroup();
        }
        GUI.EndGroup();
    }
}

/// <summary>A behaviour whose GUI code is whatever the bench gives it.</summary>
internal sealed class GuiProbe : MonoBehaviour
{
    public Action? Draw { get; set; }

    protected override void OnGUI() => Draw?.Invoke();
}
