using Engine;

namespace TestPeers;

/// <summary>
/// A headless engine with a recording surface, scripted input and a toolkit tree: "UIRoot" (a root whose design is
/// the screen's size) → "GameCamera" (the UI camera) → "UIScaleRoot". Under the camera one unit is one screen pixel,
/// so widgets are placed by screen pixels: lower-left corner, origin bottom-left, y up, as input has them.
/// </summary>
public sealed class ToolkitFixture : IDisposable
{
    public ToolkitFixture(int width = 1280, int height = 720, string? resourcesPath = null)
    {
        Width = width;
        Height = height;
        Graphics = new RecordingGraphics(width, height);
        Input = new ScriptedInput();
        Engine = new HeadlessEngine(options: new EngineOptions { Width = width, Height = height, ResourcesPath = resourcesPath }, graphics: Graphics, input: Input);
        var root = new GameObject("UIRoot");
        Root = root.AddComponent<TkRoot>();
        Root.manualWidth = width;
        Root.manualHeight = height;
        var cameraGo = new GameObject("GameCamera");
        cameraGo.transform.SetParent(root.transform, false);
        cameraGo.AddComponent<Camera>().orthographicSize = 1f;
        Camera = cameraGo.AddComponent<TkCamera>();
        var scaleRoot = new GameObject("UIScaleRoot");
        scaleRoot.transform.SetParent(cameraGo.transform, false);
        ScaleRoot = scaleRoot.transform;
    }

    public int Width { get; }
    public int Height { get; }
    public HeadlessEngine Engine { get; }
    public RecordingGraphics Graphics { get; }
    public ScriptedInput Input { get; }
    public TkRoot Root { get; }
    public TkCamera Camera { get; }
    public Transform ScaleRoot { get; }

    /// <summary>A new object under <paramref name="parent"/> (the scale root) with a component <typeparamref name="T"/>.</summary>
    public T Add<T>(string name, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? ScaleRoot, false);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>A widget whose lower-left corner is at screen pixel (x, y); its parent must sit at the screen's centre.</summary>
    public T Widget<T>(string name, float x, float y, int w, int h, Transform? parent = null) where T : TkWidget
    {
        var widget = Add<T>(name, parent);
        widget.pivot = TkPivot.BottomLeft;
        widget.width = w;
        widget.height = h;
        widget.transform.localPosition = new Vector3(x - Width / 2f, y - Height / 2f, 0f);
        return widget;
    }

    public TkSprite Box(string name, float x, float y, int w, int h, Color color, Transform? parent = null)
    {
        var s = Widget<TkSprite>(name, x, y, w, h, parent);
        s.color = color;
        return s;
    }

    public void Frames(int count = 1, double seconds = 1d / 60d) => Engine.Frames(count, seconds);

    /// <summary>The colour drawn at a screen pixel (origin bottom-left, y up) in the last frame, or null.</summary>
    public Color32? ColorAt(float x, float y) => Graphics.ColorAt(x, Height - y);

    /// <summary>Moves the mouse there, presses, holds for two frames and releases.</summary>
    public void Click(float x, float y)
    {
        Input.MoveMouse(x, y);
        Frames();
        Input.Press();
        Frames(2);
        Input.Release();
        Frames();
    }

    public void Dispose() => Engine.Dispose();
}
