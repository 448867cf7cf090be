/*
 * Checks three small toolkit parts, each in an engine or fixture of its own. The root widget must
 * work out its size from the screen when it is added. The texture loop is run at half game speed
 * and its pictures are recorded as they change. The mini-map's drag component is clicked with and
 * without a hook.
 */
using Engine;
using TestPeers;

namespace RuntimeTests.Widgets.Toolkit;

/// <summary>The root widget's design size, looping textures and the mini-map's drag-scroll click.</summary>
public sealed class ToolkitAdditionsTests
{
    /// <summary>
    /// The height is 640 * screen height / screen width, rounded up and never below 1390. For 1080
    /// x 2400 that is 1422.2, so 1423; for 720 x 1280 it is 1137.8, so the minimum applies.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1390)]
    [InlineData(1080, 2400, 1423)]
    [InlineData(640, 1390, 1390)]
    [InlineData(1280, 720, 1390)]
    [InlineData(1, 3, 1920)]
    public void TheRootWidgetIs640WideAndAtLeast1390High(int screenWidth, int screenHeight, int height)
    {
        using var engine = new HeadlessEngine(options: new EngineOptions { Width = screenWidth, Height = screenHeight });
        var go = new GameObject("Root");
        // Starts away from the origin so that the move back to zero can be seen.
        go.transform.localPosition = new Vector3(5, 6, 7);
        var root = go.AddComponent<RootWidget>();
        Assert.Equal((640, height), (root.width, root.height));
        Assert.Equal((TkPivot.Center, Vector3.zero), (root.pivot, go.transform.localPosition));
        Assert.True(root.mIsTopHeight);
    }

    [Fact]
    public void LoopTexturesShowsEachForItsIntervalOfGameTimeAndStartsOverWhenEnabledAgain()
    {
        using var engine = new HeadlessEngine();
        var textures = new Texture[] { new Texture2D(1, 1), new Texture2D(2, 2), new Texture2D(3, 3) };
        var go = new GameObject("Loop");
        go.SetActive(false);
        var shown = go.AddComponent<TkTexture>();
        var loop = go.AddComponent<LoopTextures>();
        loop.showTexture = shown;
        loop.textures = textures;
        loop.interval = 0.5f;
        go.SetActive(true);
        var seen = new List<int>();
        // Game time runs at half speed: half a second of it takes a second of frames.
        Time.timeScale = 0.5f;
        // Seventy frames of 0.1 s at half speed make 3.5 s of game time, or seven intervals of 0.5
        // s: the first picture and seven changes, eight entries in all.
        for (int frame = 0; frame < 70; frame++)
        {
            engine.Step(0.1);
            int index = Array.IndexOf(textures, shown.texture);
            if (seen.Count == 0 || seen[^1] != index)
                seen.Add(index);
        }
        Time.timeScale = 1f;
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 1 }, seen);

        loop.enabled = false;
        // Two seconds of game time, four intervals, in which a loop still running would have moved
        // on from textures[1].
        engine.Frames(20, 0.1);
        Assert.Same(textures[1], shown.texture);
        loop.enabled = true;
        // Checked without a frame in between: enabling shows the first picture at once instead of
        // carrying on from the second.
        Assert.Same(textures[0], shown.texture);

        // Nothing to show: the routine ends, and nothing fails.
        using var log = new LogCapture();
        var empty = new GameObject("Empty").AddComponent<LoopTextures>();
        // The object is active from the start, so the component is switched off while its fields
        // are set and starts with the empty list in place.
        empty.enabled = false;
        empty.showTexture = shown;
        empty.textures = Array.Empty<Texture>();
        empty.enabled = true;
        engine.Frames(5);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Exception or LogType.Error);
        Assert.Same(textures[0], shown.texture);
    }

    [Fact]
    public void TheMiniMapsDragScrollCallsItsClickHookAndStillScrolls()
    {
        using var toolkit = new ToolkitFixture(400, 300);
        var view = toolkit.Add<TkScrollView>("View");
        var map = toolkit.Box("Map", 100, 100, 100, 100, Color.green, view.transform);
        var drag = map.gameObject.AddComponent<UIDragScrollViewForMiniMap>();
        int clicks = 0;
        toolkit.Frames(2);
        // The first click comes before a hook is set and must pass without an error; the count of
        // 1 below belongs to the second click alone.
        toolkit.Click(150, 150);
        drag.OnClickFunc = () => clicks++;
        toolkit.Click(150, 150);
        Assert.Equal(1, clicks);
        // The test never assigns the scroll view, so the component must have found it through its
        // parent.
        Assert.Same(view, drag.scrollView);
    }
}
