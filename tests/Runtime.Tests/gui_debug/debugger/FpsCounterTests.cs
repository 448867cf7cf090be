/*
 * Checks the frame-rate counter by feeding Update made-up frame times and reading CurrentFps back,
 * so no engine or real clock is involved.
 */
using Engine.Orin.DebugGUI;

namespace RuntimeTests.GuiDebug.Debugger;

public class FpsCounterTests
{
    [Fact]
    public void TheFirstFrameGivesAValueAndTheNextComesWhenTheIntervalHasRunOut()
    {
        var counter = new RuntimeDebuger.FpsCounter(0.5f);
        Assert.Equal(0f, counter.CurrentFps);
        counter.Update(0.02f, 0.02f);
        Assert.Equal(50f, counter.CurrentFps, 3);
        // Four steps of 0.1 s make 0.4 s, short of the 0.5 s interval, so 50 stays; the fifth
        // completes it and gives 5 frames / 0.5 s = 10. The first argument, 1f, would have ended
        // the interval at once if it counted.
        for (int i = 0; i < 4; i++)
            counter.Update(1f, 0.1f);
        Assert.Equal(50f, counter.CurrentFps, 3);
        counter.Update(1f, 0.1f);
        Assert.Equal(10f, counter.CurrentFps, 3);
    }

    [Fact]
    public void OnlyRealTimeCounts()
    {
        var counter = new RuntimeDebuger.FpsCounter(0.5f);
        counter.Update(0f, 0.025f);
        Assert.Equal(40f, counter.CurrentFps, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AnIntervalOfZeroOrLessIsRefused(float interval)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RuntimeDebuger.FpsCounter(interval));
        // The whole text is compared, so an appended parameter name would fail the test.
        Assert.Equal("Update interval is invalid.", e.Message);
        var counter = new RuntimeDebuger.FpsCounter(1f);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => counter.UpdateInterval = interval);
        Assert.Equal("Update interval is invalid.", e.Message);
        Assert.Equal(1f, counter.UpdateInterval);
    }

    [Fact]
    public void ANewIntervalRestartsTheCounter()
    {
        var counter = new RuntimeDebuger.FpsCounter(0.5f);
        counter.Update(0.02f, 0.02f);
        counter.UpdateInterval = 1f;
        Assert.Equal(0f, counter.CurrentFps);
        // 0.04 s is far below the new 1 s interval, yet a value appears at once, 1 / 0.04 = 25:
        // after the restart the first-frame rule applies again.
        counter.Update(0.04f, 0.04f);
        Assert.Equal(25f, counter.CurrentFps, 3);
    }
}
