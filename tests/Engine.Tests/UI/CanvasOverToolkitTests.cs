using TestPeers;

namespace Engine.Tests.UI;

/// <summary>
/// An overlay canvas's button lying exactly over a toolkit button: beneath the toolkit (the default) the toolkit is
/// drawn over the canvas and both take the click, as the two event layers always did; drawn over the toolkit, the
/// canvas is on top and the toolkit's button below takes nothing.
/// </summary>
public sealed class CanvasOverToolkitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACanvasDrawnOverTheToolkitIsOnTopAndTakesTheClickAlone(bool overToolkit)
    {
        using var tk = new ToolkitFixture(1280, 720);
        int toolkitClicks = 0, canvasClicks = 0;
        var box = tk.Box("Toolkit", 500, 100, 200, 100, Color.white);
        box.gameObject.AddComponent<TkButton>().onClick.Add(() => toolkitClicks++);

        var (canvas, button) = UiFixture.RetainedButton(500, 100, 200, 100, () => canvasClicks++);
        canvas.drawOverToolkit = overToolkit;
        button.GetComponent<Image>()!.color = Color.red;

        tk.Input.MoveMouse(600, 150);
        tk.Frames(2);
        // Surface pixels from the top-left corner: the middle of both buttons (each tinted by its hover look).
        Assert.Equal(overToolkit, IsRed(tk.Graphics.ColorAt(600, 720 - 150)));

        tk.Input.Press();
        tk.Frames(2);
        tk.Input.Release();
        tk.Frames(2);
        Assert.Equal(1, canvasClicks);
        Assert.Equal(overToolkit ? 0 : 1, toolkitClicks);
    }

    [Fact]
    public void ANestedSortingCanvasDrawsOverTheToolkitWithItsRoot()
    {
        using var tk = new ToolkitFixture(1280, 720);
        tk.Box("Toolkit", 500, 100, 200, 100, Color.white);
        var rootGo = new GameObject("Root", typeof(RectTransform));
        var root = rootGo.AddComponent<Canvas>();
        root.drawOverToolkit = true;
        var childGo = new GameObject("Child", typeof(RectTransform));
        childGo.transform.SetParent(rootGo.transform, false);
        UiFixture.Place((RectTransform)childGo.transform, 0, 0, 1280, 720);
        var child = childGo.AddComponent<Canvas>();
        child.overrideSorting = true;
        var imageGo = new GameObject("Image", typeof(RectTransform));
        imageGo.transform.SetParent(childGo.transform, false);
        UiFixture.Place((RectTransform)imageGo.transform, 500, 100, 200, 100);
        imageGo.AddComponent<Image>().color = Color.red;
        tk.Frames(2);
        Assert.True(IsRed(tk.Graphics.ColorAt(600, 720 - 150)));
    }

    // Only an overlay canvas draws over the toolkit: a camera canvas that asks to stays beneath it.
    [Fact]
    public void ACameraCanvasStaysBeneathTheToolkitThoughItAsks()
    {
        using var tk = new ToolkitFixture(1280, 720);
        tk.Box("Toolkit", 500, 100, 200, 100, Color.white);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Wider than the toolkit's box: its edges show that the canvas is drawn.
        var (canvas, button) = UiFixture.RetainedButton(450, 100, 300, 100, () => { });
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.drawOverToolkit = true;
        button.GetComponent<Image>()!.color = Color.red;
        tk.Frames(2);
        Assert.True(IsRed(tk.Graphics.ColorAt(475, 720 - 150)));
        Assert.False(IsRed(tk.Graphics.ColorAt(600, 720 - 150)));
    }

    private static bool IsRed(Color32? c) => c is { r: > 200, g: < 50, b: < 50 };
}
