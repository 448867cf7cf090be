using Engine;
using TestPeers;

namespace RuntimeTests.Widgets;

/// <summary>Builds widget objects for the kit's tests on a <see cref="UiFixture"/>; rectangles by their lower-left corner.</summary>
internal static class WidgetScene
{
    /// <summary>
    /// Adds <typeparamref name="T"/> (over an image, so the pointer hits it) on a new object that stays inactive
    /// while <paramref name="configure"/> sets it up: the component wakes with those settings.
    /// </summary>
    public static T Add<T>(UiFixture ui, string name, float x, float y, float w, float h, Action<T>? configure = null, Transform? parent = null)
        where T : Component
    {
        // The canvas takes the screen's size in its first frame.
        if (Time.frameCount == 0)
            ui.Frames();
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(parent ?? ui.Canvas.transform, false);
        UiFixture.Place((RectTransform)go.transform, x, y, w, h);
        go.AddComponent<Image>().color = Color.white;
        var component = go.AddComponent<T>();
        configure?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    /// <summary>A plain rectangle under <paramref name="parent"/>, centred on its parent's centre.</summary>
    public static RectTransform Centered(string name, Transform parent, float w, float h, bool active = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        go.SetActive(active);
        return rt;
    }

    /// <summary>Presses at (x, y0), crosses the drag threshold, then moves by (dx, dy) in <paramref name="steps"/> frames; the button stays held.</summary>
    public static void DragBy(UiFixture ui, float x, float y0, float dx, float dy, int steps, int button = 0)
    {
        ui.Input.MoveMouse(x, y0);
        ui.Frames();
        ui.Input.Press(button);
        ui.Frames();
        for (int i = 1; i <= steps; i++)
        {
            ui.Input.MoveMouse(x + dx * i / steps, y0 + dy * i / steps);
            ui.Frames();
        }
    }
}
