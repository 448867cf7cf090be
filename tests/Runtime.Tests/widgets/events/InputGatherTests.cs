/*
 * Checks how long `InputGather` reports the user as idle, advancing time in frames of 0.1 s. The
 * gatherer is a singleton that must be initialised before it is fetched, and each test destroys it
 * at the end so that the next one starts without it.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Events;

public class InputGatherTests
{
    [Fact]
    public void IdleTimeGrowsInUnscaledTimeAlsoWhilePausedAndATouchResetsIt()
    {
        using var ui = new UiFixture();
        // A destroyed instance of an earlier engine counts as none.
        Assert.True(InputGather.GetInstance() == null);
        InputGather.InitSingleton(false);
        var gather = InputGather.GetInstance()!;
        ui.Frames();
        // Idle time must ignore the time scale: 30 frames of 0.1 s still add up to 3 s.
        Time.timeScale = 0f;
        ui.Frames(30, 0.1);
        Assert.Equal(3f, gather.IdleTime, 2);
        ui.Input.Touch(0, 10, 10);
        ui.Frames(1, 0.1);
        Assert.Equal(0f, gather.IdleTime, 3);
        Assert.Equal(Time.unscaledTime, gather.LastTouchTime);
        // A finger resting still keeps the idle time at zero.
        ui.Frames(5, 0.1);
        Assert.Equal(0f, gather.IdleTime, 3);
        ui.Input.Lift(0);
        // This frame lets the lift register; the ten after it make up the one second expected.
        ui.Frames(1, 0.1);
        ui.Frames(10, 0.1);
        Assert.Equal(1f, gather.IdleTime, 2);
        EngineObject.Destroy(gather.gameObject);
        // `Destroy` takes effect only when a frame runs.
        ui.Frames();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void InTheEditorMouseButtonsZeroAndOneCount(int button, bool resets)
    {
        using var ui = new UiFixture(editor: true);
        InputGather.InitSingleton(false);
        var gather = InputGather.GetInstance()!;
        // Builds up a second of idle time first, so a value under 0.01 can only come from a reset.
        ui.Frames(10, 0.1);
        ui.Input.Press(button);
        ui.Frames(1, 0.1);
        Assert.Equal(resets, gather.IdleTime < 0.01f);
        EngineObject.Destroy(gather.gameObject);
        ui.Frames();
    }
}
