using Engine;

namespace Bench.Widgets;

/// <summary>A headless engine with an overlay canvas, for the scrolling benchmarks; frames are 1/60 s.</summary>
internal sealed class FlingScene : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bench-fling-" + Guid.NewGuid().ToString("N"));

    public FlingScene()
    {
        Engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = root, Width = 1280, Height = 720 });
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        Canvas = go.transform;
        Engine.Step(1d / 60d);
    }

    public EngineHost Engine { get; }

    public Transform Canvas { get; }

    public void Frame() => Engine.Step(1d / 60d);

    /// <summary>A rectangle at (x, y) of w × h, anchored at its parent's lower-left corner, optionally with a white image.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h, bool image, bool active = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(active);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        if (image)
            go.AddComponent<Image>().color = Color.white;
        return rt;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }
}
