/*
 * Checks that `SingleTouchInputModule` follows only the first finger, with the standard module as
 * a contrast. `WithSingleTouch` swaps the modules on the event system; buttons then log their
 * clicks and `PressLog` logs pointer-down events, so a press without a click would also be
 * noticed.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Events;

public class SingleTouchInputModuleTests
{
    private static (Button Button, List<string> Log) Logged(UiFixture ui, string name, float x)
    {
        var button = ui.Image(name, x, 100, 100, 100, Color.white).gameObject.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add(name + " click"));
        return (button, log);
    }

    private static UiFixture WithSingleTouch()
    {
        var ui = new UiFixture();
        // The standard module is disabled first, so that the two modules do not compete for the
        // same input.
        ui.Module.enabled = false;
        ui.Events.gameObject.AddComponent<SingleTouchInputModule>();
        return ui;
    }

    [Fact]
    public void TwoFingersOnTwoButtonsPressAndClickOnlyTheFirst()
    {
        using var ui = WithSingleTouch();
        var (a, aLog) = Logged(ui, "A", 100);
        var (b, bLog) = Logged(ui, "B", 400);
        var press = new List<string>();
        a.gameObject.AddComponent<PressLog>().Log = press;
        b.gameObject.AddComponent<PressLog>().Log = press;
        ui.Frames();
        ui.Input.Touch(0, 150, 150);
        ui.Frames();
        // The second finger lands and lifts while the first is still down, so B gets neither a
        // press nor a click, and A's press survives until its own finger lifts.
        ui.Input.Touch(1, 450, 150);
        ui.Frames(3);
        ui.Input.Lift(1);
        ui.Frames();
        ui.Input.Lift(0);
        ui.Frames();
        Assert.Equal(new[] { "A down" }, press);
        Assert.Equal(new[] { "A click" }, aLog);
        Assert.Empty(bLog);
    }

    [Fact]
    public void TheStandardModuleWouldPressBoth()
    {
        using var ui = new UiFixture();
        var (_, aLog) = Logged(ui, "A", 100);
        var (_, bLog) = Logged(ui, "B", 400);
        ui.Frames();
        // The same two buttons under the standard module: each finger is its own pointer, so both
        // buttons click.
        ui.Input.Touch(0, 150, 150).Touch(1, 450, 150);
        ui.Frames(2);
        ui.Input.Lift(0).Lift(1);
        ui.Frames();
        Assert.Single(aLog);
        Assert.Single(bLog);
    }

    [Fact]
    public void AnIndirectFirstTouchIsSkippedAndKeepsTheMouseOut()
    {
        using var ui = WithSingleTouch();
        var (_, aLog) = Logged(ui, "A", 100);
        ui.Frames();
        // The touch and the mouse are both over the button. The touch is skipped for being
        // indirect, but its presence still keeps the mouse from being read; once it is lifted, the
        // same mouse click works.
        ui.Input.Touch(0, 150, 150, TouchType.Indirect).MoveMouse(150, 150).Press();
        ui.Frames(2);
        ui.Input.Release();
        ui.Frames();
        Assert.Empty(aLog);
        ui.Input.Lift(0);
        ui.Click(150, 150);
        Assert.Single(aLog);
    }

    [Fact]
    public void WithoutFocusOnADesktopNoPointerEventsArise()
    {
        using var ui = WithSingleTouch();
        var (a, aLog) = Logged(ui, "A", 100);
        var press = new List<string>();
        a.gameObject.AddComponent<PressLog>().Log = press;
        ui.Frames();
        ui.Engine.Backend.IsFocused = false;
        // Gives the module a frame to take in the lost focus before the touch begins.
        ui.Frames();
        ui.Input.Touch(0, 150, 150);
        ui.Frames(2);
        ui.Input.Lift(0);
        ui.Frames();
        Assert.Empty(press);
        Assert.Empty(aLog);
    }

    public sealed class PressLog : MonoBehaviour, IPointerDownHandler
    {
        public List<string> Log = new();

        /// <summary>
        /// `name` is that of the object carrying the component, so two buttons can share one list.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) => Log.Add(name + " down");
    }
}
