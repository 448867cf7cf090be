/*
 * Tests the loading bar of the boot scene: how a target percentage is eased into the shown
 * progress, and when the window closes. Tests set a target through the static call, then step the
 * engine by a chosen frame length, which alone decides how far the bar moves. The constructor
 * listens for the global close event and collects its arguments, so tests can check that it is
 * raised once and when.
 */
using Engine;
using TestPeers;
using VAzir.Event;

namespace RuntimeTests.Launcher.Windows;

public sealed class SimpleLoadingWindowTests : IDisposable
{
    // A frame of a third of a second or more eases all the way (the manual clock counts in 100 ns ticks, so a
    // little over a third).
    private const double Third = 0.34;
    private readonly BootScene scene = new();
    private readonly List<object?[]?> closes = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly EventHandle onClose;

    public SimpleLoadingWindowTests()
    {
        onClose = args => closes.Add(args);
        GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.CloseLoadingWindow, onClose);
    }

    public void Dispose()
    {
        // The event registry is static, so a handler left behind would go on collecting in later
        // tests.
        GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.CloseLoadingWindow, onClose);
        scene.Dispose();
    }

    private static SimpleLoadingWindow Window => SimpleLoadingWindow.mInstance!;

    [Fact]
    public void TheBootSceneShowsTheBarEmptyAtFirst()
    {
        Assert.NotNull(SimpleLoadingWindow.mInstance);
        Assert.Equal(0f, Window.TargetProgress);
        Assert.Equal("0%", Window.mJinduLabel!.text);
        Assert.Equal(1f, Window.mPanel!.alpha);
        Assert.Equal(0f, Window.mSlider!.value);
    }

    [Fact]
    public void ATargetNeverFallsBelowWhatIsShownButMayFallBelowAnEarlierTarget()
    {
        SimpleLoadingWindow.SetTargetProgress(5);
        // A third of a second eases all the way: the bar shows 5 percent.
        scene.Engine.Step(Third);
        Assert.Equal(0.05f, Window.CurrentProgress, 5);

        SimpleLoadingWindow.SetTargetProgress(20);
        Assert.Equal(0.20f, Window.TargetProgress, 5);
        SimpleLoadingWindow.SetTargetProgress(15);
        Assert.Equal(0.15f, Window.TargetProgress, 5);
        SimpleLoadingWindow.SetTargetProgress(1);
        // 1 percent is below the 5 already shown, so the target is held at 0.05 and the bar cannot
        // run backwards. The negative target below meets the same floor.
        Assert.Equal(Window.CurrentProgress, Window.TargetProgress);
        SimpleLoadingWindow.SetTargetProgress(-30);
        Assert.Equal(Window.CurrentProgress, Window.TargetProgress);
    }

    [Fact]
    public void AtAHundredTheWindowClosesInTheFirstFrameShowingAtLeastNinetyNineAndAHalfPercent()
    {
        SimpleLoadingWindow.SetTargetProgress(90);
        scene.Engine.Step(Third);
        Assert.Equal(0.9f, Window.CurrentProgress, 5);
        SimpleLoadingWindow.SetTargetProgress(100);
        // Held locally so the checks after closing do not depend on the static instance.
        var window = Window;
        int frames = 0;
        while (window.gameObject.activeSelf)
        {
            float before = window.CurrentProgress;
            // Checked before each step: a window that is still open must be below 99.5 percent and
            // must not have raised the event.
            Assert.True(before < 0.995f, $"still open at {before}");
            Assert.Empty(closes);
            scene.Engine.Step(1d / 60d);
            // Ends the loop with a failure if the window never closes.
            Assert.True(++frames < 1000);
        }
        Assert.True(window.CurrentProgress >= 0.995f);
        var args = Assert.Single(closes);
        // The event carries an empty argument array, not null.
        Assert.Empty(args!);
        // Further frames must not raise the event a second time.
        scene.Frames(10);
        Assert.Single(closes);
        Assert.False(window.gameObject.activeSelf);
    }

    [Fact]
    public void ATargetAboveAHundredIsShownBeforeTheWindowCloses()
    {
        SimpleLoadingWindow.SetTargetProgress(150);
        // Percent is divided by 100 and not capped at the top.
        Assert.Equal(1.5f, Window.TargetProgress, 5);
        var window = Window;
        scene.Engine.Step(Third);
        Assert.Equal("150%", window.mJinduLabel!.text);
        Assert.False(window.gameObject.activeSelf);
        Assert.Single(closes);
    }

    /// <summary>
    /// The share covered is three times the frame length, capped at 1. A 0.1 second frame covers
    /// 0.3 of the way, so a target of 100 shows 30%; a 1 second frame would give 3, but the cap
    /// stops the bar at 50%.
    /// </summary>
    [Theory]
    [InlineData(0.34, 50, "50%")]
    [InlineData(1.0, 50, "50%")]
    [InlineData(0.1, 0, "0%")]
    [InlineData(0.1, 100, "30%")]
    public void EachFrameEasesByThreeTimesItsLengthAtMostAllTheWay(double frame, float target, string label)
    {
        SimpleLoadingWindow.SetTargetProgress(target);
        scene.Engine.Step(frame);
        Assert.Equal(label, Window.mJinduLabel!.text);
        Assert.Equal(Window.CurrentProgress, Window.mSlider!.value, 5);
    }

    [Fact]
    public void TheLabelIsWrittenEveryFrameEvenWhenThePercentageStands()
    {
        SimpleLoadingWindow.SetTargetProgress(50);
        scene.Engine.Step(Third);
        Assert.Equal("50%", Window.mJinduLabel!.text);

        // The percentage does not change in the next frame, so only an unconditional write can
        // bring the label back.
        Window.mJinduLabel.text = "written elsewhere";
        scene.Engine.Step(1d / 60d);
        Assert.Equal("50%", Window.mJinduLabel.text);
    }

    [Fact]
    public void TheSliderFillsAsMuchOfTheTrackAsIsShown()
    {
        SimpleLoadingWindow.SetTargetProgress(50);
        scene.Engine.Step(Third);
        // One more frame, so that the recorded drawing is made with the slider's new value.
        scene.Frames();
        var fill = (TkSprite)Window.mSlider!.foregroundWidget!;
        var track = Window.mSlider.GetComponent<TkSprite>()!;
        Assert.Equal(0.5f, fill.fillAmount, 5);
        var calls = scene.Graphics.LastFrame;
        // Picks the bar's vertices out of the last frame by their colour, then measures them: at
        // 50 percent they span half the track's width.
        var bar = calls.SelectMany(c => c.Triangles).Where(v => v.color == (Color32)fill.color).ToArray();
        var bounds = new DrawRecord(null, bar, default).Bounds;
        Assert.Equal(track.width / 2f, bounds.width, 1);
    }

    [Fact]
    public void WithoutAWindowProgressIsIgnoredAndDestroyClearsIt()
    {
        SimpleLoadingWindow.Destroy();
        Assert.Null(SimpleLoadingWindow.mInstance);
        SimpleLoadingWindow.SetTargetProgress(50);
        // Destroying again without a window does nothing.
        SimpleLoadingWindow.Destroy();
        scene.Frames();
        Assert.Null(GameObject.Find("SimpleLoadingWindow"));
    }
}
