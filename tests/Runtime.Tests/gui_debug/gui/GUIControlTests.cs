/*
 * Exercises GUIControl through Probe, a subclass that records its style set-ups and draws and can
 * throw on demand. Some tests call Draw directly, which needs no GUI event; others run inside the
 * fixture's frames, where layout and repaint events reach the control in turn. Skin, layout state,
 * change checks and the hot and keyboard controls are static, so tests set what they depend on and
 * Dispose puts the skin and global state back.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The object control base: styles per skin, failures while drawing, drawing in and outside a layout, hot and keyboard control.</summary>
public sealed class GUIControlTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public void Dispose()
    {
        gui.Dispose();
        // The skin and the change stack are shared by all tests in the process, and tests here
        // switch to the dark skin or force a failure in mid-draw.
        XGUI.SkinType = SkinTarget.Game;
        XGUI.ResetGlobalState();
        Assert.True(XGUILayout.IsPrimitiveGUI);
    }

    /// <summary>A control that counts its style set-ups and draws, and fails when told.</summary>
    public sealed class Probe : GUIControl
    {
        public int Styled;
        public float Height = 33f;
        public Exception? Failure;
        public readonly List<Rect> Drawn = new();

        protected override void InitStyle() => Styled++;

        protected override void OnDraw(Rect rect)
        {
            // Recorded before the throw, so a failing draw still leaves its rectangle.
            Drawn.Add(rect);
            if (Failure != null)
                throw Failure;
        }

        protected override float OnGetHeight() => Height;
    }

    [Fact]
    public void StylesAreMadeAgainOnceAfterASkinChangeAndAfterAPoolRoundTrip()
    {
        var control = GUIPool<Probe>.Spawn();
        int initialized = 0;
        control.StylesInitialized = () => initialized++;
        XGUI.SkinType = SkinTarget.Game;
        control.Draw(new Rect(0, 0, 10, 10));
        control.Draw(new Rect(0, 0, 10, 10));
        // Two draws under one skin set the styles up once, and StylesInitialized fires along with
        // it.
        Assert.Equal((1, 1), (control.Styled, initialized));

        XGUI.SkinType = SkinTarget.Dark;
        control.Draw(new Rect(0, 0, 10, 10));
        control.Draw(new Rect(0, 0, 10, 10));
        Assert.Equal((2, 2), (control.Styled, initialized));

        GUIPool<Probe>.Recycle(control);
        Assert.Same(control, GUIPool<Probe>.Spawn());
        control.Draw(new Rect(0, 0, 10, 10));
        // The skin did not change here, so the third set-up comes from the trip through the pool
        // alone.
        Assert.Equal(3, control.Styled);
        Assert.Equal(new Rect(0, 0, 10, 10), XGUI.LastControlRect);
    }

    [Fact]
    public void TheExitGUISignalPassesThroughUntouchedAndAnyOtherFailureResetsTheStateAndArrivesWrapped()
    {
        var control = new Probe { Failure = new ExitGUIException() };
        XGUI.BeginChangeCheck();
        // The very same exception object must come out, because the engine uses it as a signal to
        // leave the GUI event and not as an error.
        Assert.Same(control.Failure, Assert.Throws<ExitGUIException>(() => control.Draw(new Rect(0, 0, 10, 10))));
        using (var log = new LogCapture())
        {
            // Ending the check begun before the draw logs nothing, which shows that the change
            // stack survived the signal.
            XGUI.EndChangeCheck();
            Assert.Empty(log.Lines);
        }

        control.Failure = new InvalidOperationException("broken");
        XGUI.BeginChangeCheck();
        // Assert.Throws accepts the exact type only, so the wrapper must be a plain Exception,
        // with the real failure inside it.
        var wrapped = Assert.Throws<Exception>(() => control.Draw(new Rect(0, 0, 10, 10)));
        Assert.Same(control.Failure, wrapped.InnerException);
        using (var log = new LogCapture())
        {
            XGUI.EndChangeCheck();
            // The reset emptied the stack, so the check begun above is gone and ending it logs an
            // error.
            Assert.True(log.Contains("Change stack is empty", LogType.Error));
        }
    }

    [Theory]
    [InlineData(false, 33f)]
    [InlineData(true, 40f)]
    public void OutsideALayoutTheEnginesLayoutGivesTheControlItsOwnHeightUnlessTheCallerFixesOne(bool fixedHeight, float height)
    {
        var control = new Probe();
        Rect drawn = default;
        gui.Probe(() =>
        {
            var rect = fixedHeight ? control.DrawLayout(LayoutOption.Height(40)) : control.DrawLayout();
            // The layout event does not have the final rectangle yet, so the repaint's one is
            // kept.
            if (Event.current is { type: EventType.Repaint })
                drawn = rect;
        });
        gui.Frames();
        Assert.Equal(height, drawn.height);
        Assert.Equal(drawn, control.Drawn[^1]);
        // Without a style argument the control ends up with GUIStyle.none outside a layout,
        // whereas inside one its style is null.
        Assert.Same(GUIStyle.none, control.Style);
    }

    [Fact]
    public void InsideALayoutTheFirstLayoutEventDrawsAtNothingAndRegistersTheControl()
    {
        var control = new Probe();
        var style = new GUIStyle { margin = new Engine.RectOffset(3, 5, 7, 0) };
        gui.Probe(() =>
        {
            XGUILayout.BeginLayout(new Rect(10, 20, 300, 200));
            control.DrawLayout(style);
            XGUILayout.EndLayout();
        });
        gui.Frames();
        // One frame brings a layout and a repaint event. The second rectangle is the root's less
        // the margins: x 10 + 3, y 20 + 7, width 300 - 3 - 5 = 292, with the control's own height
        // of 33.
        Assert.Equal(new[] { Rect.zero, new Rect(13, 27, 292, 33) }, control.Drawn);
        Assert.Null(control.Style);
    }

    [Fact]
    public void ClaimingAndReleasingTheHotAndKeyboardControl()
    {
        var control = new Probe();
        var seen = new List<string>();
        gui.Probe(() =>
        {
            var e = Event.current!;
            if (e.type != EventType.MouseMove)
                return;
            control.UseKeyboardControl = true;
            control.UseControlID(42);
            seen.Add($"use {GUIUtility.hotControl} {GUIUtility.keyboardControl} {e.type}");

            // The call above marked the event as used; setting its type back lets the next step
            // show whether it uses the event itself.
            e.type = EventType.MouseMove;
            control.UseKeyboardControl = false;
            // A value other than 42 shows that releasing with UseKeyboardControl off clears the
            // hot control and leaves the keyboard control alone.
            GUIUtility.keyboardControl = 7;
            control.ResetControlID();
            seen.Add($"reset {GUIUtility.hotControl} {GUIUtility.keyboardControl} {e.type}");

            e.type = EventType.MouseMove;
            GUIUtility.hotControl = 5;
            // Clears both controls even with UseKeyboardControl off, and leaves the event unused.
            control.ResetAllControlID();
            seen.Add($"reset all {GUIUtility.hotControl} {GUIUtility.keyboardControl} {e.type}");
        });
        gui.MoveMouse(100, 100);
        gui.Frames();
        gui.MoveMouse(120, 100);
        gui.Frames();
        // The two moves together bring the callback a single MouseMove, hence one pass of three
        // entries.
        Assert.Equal(new[] { "use 42 42 Used", "reset 0 7 Used", "reset all 0 0 MouseMove" }, seen);
    }

    [Fact]
    public void AManualControlWithoutCallbacksDrawsNothingAndIsOneLineHigh()
    {
        var control = new ManualHandleControl();
        gui.Probe(() => control.Draw(new Rect(0, 0, 100, 100), GUI.skin.box));
        gui.Frames();
        // Even the box style passed to Draw leaves nothing on screen when no callback is set.
        Assert.Empty(gui.Graphics.LastFrame);
        XGUI.SkinType = SkinTarget.Dark;
        Assert.Equal(16f, control.GetHeight());
    }
}
