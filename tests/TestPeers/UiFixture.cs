using Engine;

namespace TestPeers;

/// <summary>
/// A headless engine with a recording surface, scripted input, an overlay canvas with a ray caster and an event
/// system with the standard module. Rectangles are placed by their lower-left corner in screen pixels.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720, bool editor = false)
    {
        Graphics = new RecordingGraphics(width, height);
        Input = new ScriptedInput();
        Engine = new HeadlessEngine(options: new EngineOptions { Width = width, Height = height, IsEditor = editor }, graphics: Graphics, input: Input);
        Canvas = NewCanvas("Canvas", 0);
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        Module = es.AddComponent<StandaloneInputModule>();
    }

    public HeadlessEngine Engine { get; }
    public RecordingGraphics Graphics { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public StandaloneInputModule Module { get; }

    public Canvas NewCanvas(string name, int sortingOrder, Transform? parent = null, bool overrideSorting = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
            Fill((RectTransform)go.transform);
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.overrideSorting = overrideSorting;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>Adds a component on a new object under <paramref name="parent"/> at a rectangle (lower-left x, y, size).</summary>
    public T Add<T>(string name, Transform? parent, float x, float y, float w, float h) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? Canvas.transform, false);
        Place((RectTransform)go.transform, x, y, w, h);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public Image Image(string name, float x, float y, float w, float h, Color color, Transform? parent = null)
    {
        var image = Add<Image>(name, parent, x, y, w, h);
        image.color = color;
        return image;
    }

    /// <summary>
    /// An overlay canvas with a ray caster and an event system, beside whatever engine is running, holding one button
    /// "Retained" at a rectangle (lower-left x, y, size).
    /// </summary>
    public static (Canvas Canvas, Button Button) RetainedButton(float x, float y, float w, float h, Action onClick)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var buttonGo = new GameObject("Retained", typeof(RectTransform));
        buttonGo.transform.SetParent(canvasGo.transform, false);
        Place((RectTransform)buttonGo.transform, x, y, w, h);
        buttonGo.AddComponent<Image>();
        var button = buttonGo.AddComponent<Button>();
        button.onClick.AddListener(() => onClick());
        return (canvas, button);
    }

    /// <summary>Anchors and pivot at the parent's lower-left; the parent is the canvas or an object placed the same way.</summary>
    public static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }

    public static void Fill(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
    }

    public void Frames(int count = 1, double seconds = 1d / 60d) => Engine.Frames(count, seconds);

    /// <summary>Everything under a screen point, front first, as the event system sees it.</summary>
    public List<string> HitsAt(float x, float y)
    {
        var data = new PointerEventData(Events) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        Events.RaycastAll(data, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    /// <summary>Moves the mouse there, presses, holds for two frames and releases.</summary>
    public void Click(float x, float y, int button = 0)
    {
        Input.MoveMouse(x, y);
        Frames();
        Input.Press(button);
        Frames(2);
        Input.Release(button);
        Frames();
    }

    public void Dispose() => Engine.Dispose();
}
