using Assets.script.ProfileStats;
using Engine;
using TestPeers;

namespace RuntimeTests.GuiDebug.Overlays;

/// <summary>
/// A 640 × 480 headless screen (so the overlays' scale is 1) with the toolkit's UI camera for drags, scripted input,
/// and helpers that find the controls an overlay drew by their style's pictures. Rectangles are GUI pixels: origin
/// top-left, y down.
/// </summary>
internal sealed class OverlayFixture : IDisposable
{
    public OverlayFixture()
    {
        Ui = new ToolkitFixture(640, 480);
        Console = new LogCapture();
    }

    public ToolkitFixture Ui { get; }

    public LogCapture Console { get; }

    public T Add<T>(string name) where T : Component
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    /// <summary>A boot component with the test log's switch on, whose creation runs none of the start-up.</summary>
    public Launch BootWithTestLog()
    {
        var go = new GameObject("Launch");
        go.SetActive(false);
        var launch = go.AddComponent<RuntimeTests.Launcher.BareLaunch>();
        launch.isTestViewDrawCall = true;
        go.SetActive(true);
        return launch;
    }

    public void Frames(int count = 1, double seconds = 1d / 60d) => Ui.Frames(count, seconds);

    /// <summary>Where the last frame drew controls of <paramref name="style"/> (any of its states), top to bottom.</summary>
    public Rect[] Drawn(GUIStyle style)
    {
        var pictures = new HashSet<Texture>(new[]
        {
            style.normal.background, style.hover.background, style.active.background, style.focused.background,
            style.onNormal.background, style.onHover.background, style.onActive.background, style.onFocused.background,
        }.Where(t => t != null)!);
        return Ui.Graphics.LastFrame.Where(d => d.Texture != null && pictures.Contains(d.Texture))
            .Select(d => d.Bounds).OrderBy(r => r.y).ThenBy(r => r.x).ToArray();
    }

    public Rect[] Buttons => Drawn(GUI.skin.button);

    public Rect[] Toggles => Drawn(GUI.skin.toggle);

    /// <summary>A held click near the left edge of <paramref name="rect"/>, halfway down.</summary>
    public void Click(Rect rect) => Ui.Click(rect.x + 8, Ui.Height - rect.center.y);

    /// <summary>Presses at a GUI point, drags by (dx, dy) screen pixels (y up) in one step and releases.</summary>
    public void Drag(float x, float y, float dx, float dy)
    {
        Ui.Input.MoveMouse(x, Ui.Height - y);
        Frames();
        Ui.Input.Press();
        Frames();
        Ui.Input.MoveMouse(x + dx, Ui.Height - y + dy);
        Frames();
        Ui.Input.Release();
        Frames();
    }

    public string[] GuiErrors => Console.Lines.Where(l => l.Message.StartsWith("GUILayout", StringComparison.Ordinal)).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        Ui.Dispose();
        Console.Dispose();
        SampleFactory.Instance.Clear();
        RuntimeState.Reset();
    }
}
