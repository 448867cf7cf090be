using Engine;

namespace TestPeers;

/// <summary>A behaviour whose GUI code is whatever the test gives it.</summary>
public sealed class GuiProbe : MonoBehaviour
{
    public Action? Draw { get; set; }

    protected override void OnGUI() => Draw?.Invoke();
}

/// <summary>
/// A headless engine with a recording surface and scripted input for tests of the immediate-mode GUI. Points are
/// GUI pixels: origin at the top-left corner, y down.
/// </summary>
public sealed class GuiFixture : IDisposable
{
    public GuiFixture(int width = 640, int height = 480)
    {
        Graphics = new RecordingGraphics(width, height);
        Input = new ScriptedInput();
        Engine = new HeadlessEngine(options: new EngineOptions { Width = width, Height = height }, graphics: Graphics, input: Input);
    }

    public HeadlessEngine Engine { get; }
    public RecordingGraphics Graphics { get; }
    public ScriptedInput Input { get; }

    /// <summary>A new object whose GUI code is <paramref name="draw"/>; it runs from the next frame on.</summary>
    public GuiProbe Probe(Action draw, string name = "Probe")
    {
        var probe = new GameObject(name).AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    public void Frames(int count = 1, double seconds = 1d / 60d) => Engine.Frames(count, seconds);

    public void MoveMouse(float x, float y) => Input.MoveMouse(x, Graphics.Height - y);

    /// <summary>Moves there, presses, holds for a frame and releases.</summary>
    public void Click(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        Frames();
        Input.Press(button);
        Frames();
        Input.Release(button);
        Frames();
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> a frame at a time and releases at its end.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        MoveMouse(from.x, from.y);
        Frames();
        Input.Press();
        Frames();
        foreach (var p in path)
        {
            MoveMouse(p.x, p.y);
            Frames();
        }
        Input.Release();
        Frames();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Key(KeyCode key)
    {
        Input.KeyDown(key);
        Frames();
        Input.KeyUp(key);
        Frames();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frames();
    }

    public void Dispose() => Engine.Dispose();
}
