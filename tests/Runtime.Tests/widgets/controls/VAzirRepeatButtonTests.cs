/*
 * Measures when a repeat button clicks while it is pressed, held, left, dragged or released. `Rig`
 * parks the pointer over the button, then `Press`, `Hold` and `Release` advance the simulation in
 * 10 ms frames. Each click is stored as seconds since the press and each release event is counted,
 * so tests can check timing as well as number. `Press` has to come before `Hold`, since it sets
 * the zero point for those times.
 */
using Engine;
using XOrinCore.Scripts.UI;

namespace RuntimeTests.Widgets.Controls;

public class VAzirRepeatButtonTests
{
    /// <summary>
    /// Frame length in seconds. The timing tolerances in the tests have to allow for clicks that
    /// land on the next frame.
    /// </summary>
    private const double Step = 0.01;

    /// <summary>Makes its object a drag target, so a press that moves far enough below it becomes a drag.</summary>
    private sealed class DragSink : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) { }
        public void OnDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) { }
    }

    private sealed class Rig : IDisposable
    {
        public readonly ButtonScope Scope = new();
        public readonly VAzirRepeatButton Button;
        public readonly List<float> Clicks = new();
        public int Ups;
        public float Pressed;

        public Rig(bool longPress)
        {
            Button = Scope.Button<VAzirRepeatButton>();
            Button.LongPress = longPress;
            // `Pressed` is read when the click happens, so after a new `Press` the times count
            // from that press.
            Button.onClick.AddListener(() => Clicks.Add(Time.time - Pressed));
            Button.OnLongClickUp.AddListener(() => Ups++);
            Scope.Ui.Input.MoveMouse(150, 125);
            Scope.Ui.Frames();
        }

        public void Press()
        {
            Scope.Ui.Input.Press();
            Scope.Ui.Frames(1, Step);
            // Taken after the frame that delivers the press, so the button has already seen it
            // when timing starts.
            Pressed = Time.time;
        }

        public void Hold(double seconds)
        {
            // The small slack keeps rounding in the summed steps from adding a frame: `Hold(0.3)`
            // runs 30 frames, not 31.
            for (double t = 0; t < seconds - 1e-9; t += Step)
                Scope.Ui.Frames(1, Step);
        }

        public void Release()
        {
            Scope.Ui.Input.Release();
            Scope.Ui.Frames(1, Step);
        }

        public void Dispose() => Scope.Dispose();
    }

    [Fact]
    public void WithoutLongPressATapOrAHoldClicksOnceOnRelease()
    {
        using var rig = new Rig(longPress: false);
        rig.Press();
        rig.Hold(1);
        Assert.Empty(rig.Clicks);
        rig.Release();
        Assert.Single(rig.Clicks);
        // A release outside the button still clicks: the release goes to the pressed button.
        rig.Press();
        rig.Scope.Ui.Input.MoveMouse(700, 600);
        rig.Hold(0.1);
        rig.Release();
        Assert.Equal(2, rig.Clicks.Count);
        Assert.Equal(2, rig.Ups);
    }

    [Fact]
    public void AReleaseEndingADragDoesNotClick()
    {
        using var rig = new Rig(longPress: false);
        // The sink sits on the parent, yet a press on the button can still become its drag,
        // because drag handlers are looked up through the ancestors.
        rig.Button.transform.parent!.gameObject.AddComponent<DragSink>();
        rig.Press();
        rig.Scope.Ui.Input.MoveMouse(250, 125);
        rig.Hold(0.1);
        rig.Release();
        // The drag cancels the click but not the release event, which is raised once.
        Assert.Empty(rig.Clicks);
        Assert.Equal(1, rig.Ups);
    }

    [Fact]
    public void HeldOneSecondItClicksAtTheDelayThenEveryIntervalAndNotOnRelease()
    {
        using var rig = new Rig(longPress: true);
        rig.Press();
        rig.Hold(0.3);
        Assert.Empty(rig.Clicks);
        rig.Hold(0.7);
        Assert.Equal(4, rig.Clicks.Count);
        // The first click comes 0.5 s after the press and the others 0.15 s apart. The fifth would
        // fall at 1.1 s, after the one-second hold. Up to 25 ms of lateness is allowed, a little
        // over two frames.
        var expected = new[] { 0.5f, 0.65f, 0.8f, 0.95f };
        for (int i = 0; i < 4; i++)
            Assert.InRange(rig.Clicks[i], expected[i] - 0.001f, expected[i] + 0.025f);
        Assert.True(rig.Button.LongPressed);
        rig.Release();
        // The release adds no click, because the hold has already clicked.
        Assert.Equal(4, rig.Clicks.Count);
        Assert.Equal(1, rig.Ups);
        Assert.False(rig.Button.LongPressed);
    }

    [Fact]
    public void ReleasedBeforeTheDelayItClicksOnceOnRelease()
    {
        using var rig = new Rig(longPress: true);
        rig.Press();
        rig.Hold(0.3);
        rig.Release();
        Assert.Single(rig.Clicks);
    }

    [Fact]
    public void WithoutIntervalsAHoldClicksOnce()
    {
        using var rig = new Rig(longPress: true);
        rig.Button.Intervalabled = false;
        rig.Press();
        rig.Hold(2);
        rig.Release();
        // Even a hold of two seconds gives one click, made at the 0.5 s delay and not at the
        // release.
        Assert.InRange(Assert.Single(rig.Clicks), 0.5f, 0.52f);
    }

    [Fact]
    public void WithSingleClicksOffATapOnlyRaisesTheReleaseEvent()
    {
        using var rig = new Rig(longPress: true);
        rig.Button.SingleClickDisable = true;
        rig.Press();
        rig.Release();
        Assert.Empty(rig.Clicks);
        Assert.Equal(1, rig.Ups);
    }

    [Fact]
    public void LeavingTheButtonPausesTheRepeatAndComingBackResumesIt()
    {
        using var rig = new Rig(longPress: true);
        rig.Press();
        rig.Scope.Ui.Input.MoveMouse(700, 600);
        rig.Hold(1);
        Assert.Empty(rig.Clicks);
        rig.Scope.Ui.Input.MoveMouse(150, 125);
        // The delay ran out during the second spent outside, so two frames back on the button are
        // enough for a click. Just one is made: the repeats missed while away are not caught up.
        rig.Hold(0.02);
        Assert.Single(rig.Clicks);
    }

    [Fact]
    public void AButtonTurnedNonInteractableWhileHeldStopsRepeating()
    {
        using var rig = new Rig(longPress: true);
        rig.Press();
        // Long enough for the first click at 0.5 s, but short of the second at 0.65 s.
        rig.Hold(0.55);
        Assert.Single(rig.Clicks);
        rig.Button.interactable = false;
        rig.Hold(1);
        Assert.Single(rig.Clicks);
    }

    [Fact]
    public void WithTheTimeScaleAtZeroTheRepeatNeverComesDue()
    {
        using var rig = new Rig(longPress: true);
        // The repeat runs on scaled time, so at scale zero two seconds of frames bring it no
        // nearer to the delay.
        Time.timeScale = 0f;
        try
        {
            rig.Press();
            rig.Hold(2);
            Assert.Empty(rig.Clicks);
        }
        finally
        {
            // The time scale is global, so it is put back even when an assertion fails; otherwise
            // later tests would run with time stopped.
            Time.timeScale = 1f;
        }
    }
}
