using System.Text.Json;
using Engine;
using TestPeers;

namespace RuntimeTests.Launcher.Windows;

/// <summary>
/// The player's boot scene on a headless engine with a recording surface and scripted input, and in place of the
/// scene's boot component one whose creation step has not run (its object is inactive): the windows read its
/// settings without the start-up sequence. The boot scene's design is 1280 by 720, so one unit is one pixel, from
/// the screen's centre.
/// </summary>
internal sealed class BootScene : IDisposable
{
    public const int Width = 1280, Height = 720;

    public BootScene(string? dataRoot = null)
    {
        RuntimeState.Reset();
        Graphics = new RecordingGraphics(Width, Height);
        Input = new ScriptedInput();
        Engine = new HeadlessEngine(dataRoot, new EngineOptions
        {
            Width = Width,
            Height = Height,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
        }, Graphics, Input);
        var launchGo = new GameObject("Launch");
        launchGo.SetActive(false);
        Launch = launchGo.AddComponent<Launch>();
        Launch.Instance = Launch;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "boot.scene.json")));
        // The scene's own boot component would start the system: this one stands in for it, asleep.
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() != "Launch"))
            SceneDescription.Build(o.GetRawText());
        Engine.Step();
    }

    public HeadlessEngine Engine { get; }
    public RecordingGraphics Graphics { get; }
    public ScriptedInput Input { get; }
    public Launch Launch { get; }

    public void Frames(int count = 1, double seconds = 1d / 60d) => Engine.Frames(count, seconds);

    /// <summary>The screen position (pixels, y up) of a widget's centre.</summary>
    public static Vector2 ScreenOf(TkWidget widget)
    {
        var r = widget.localRect;
        var p = widget.transform.TransformPoint(new Vector3(r.center.x, r.center.y, 0f));
        var cam = GameObject.Find("GameCamera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(p);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Clicks the centre of a widget with the mouse, holding it two frames.</summary>
    public void Click(TkWidget widget)
    {
        var p = ScreenOf(widget);
        Input.MoveMouse(p.x, p.y);
        Frames();
        Input.Press();
        Frames(2);
        Input.Release();
        Frames();
    }

    public void Click(Component c) => Click(c.GetComponent<TkWidget>()!);

    public void Dispose()
    {
        Engine.Dispose();
        RuntimeState.Reset();
    }
}
