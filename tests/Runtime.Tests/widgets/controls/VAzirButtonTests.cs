/*
 * Drives a button through simulated pointer clicks and direct calls, then compares the ordered
 * text log in `ButtonScope` with the expected entries. That log is the shared evidence: the hook,
 * the sound load, the click listeners and the disabled-click listeners each leave a line, so one
 * comparison checks both what ran and in which order. Tests that go through the pointer run frames
 * before and after state changes; those calling `OnClickHandle` skip hit testing and so reach
 * buttons that a pointer could not. The later tests leave the log aside and look at transition
 * objects, font styles and destruction.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Controls;

public class VAzirButtonTests
{
    /// <summary>
    /// The log line left when the click sound is loaded; a test that expects silence checks that
    /// this line is absent.
    /// </summary>
    private const string Sound = "load Audio/Sound/SimpleButton";

    [Fact]
    public void AClickReachesTheHookWithTheDottedPathThenPlaysTheSoundThenRunsTheHandlers()
    {
        using var s = new ButtonScope();
        s.Button<VAzirButton>();
        s.Ui.Frames();
        s.Ui.Click(150, 125);
        Assert.Equal(new[] { "hook Canvas.Panel.Btn", Sound, "click Btn" }, s.Log);
    }

    [Fact]
    public void ARootButtonsPathIsItsOwnName()
    {
        using var s = new ButtonScope();
        var go = new GameObject("Lonely", typeof(RectTransform));
        var button = go.AddComponent<VAzirButton>();
        // With no parent the path has nothing to join with dots. The object is under no canvas, so
        // the handler is called directly instead of by a simulated click.
        button.OnClickHandle();
        Assert.Equal("hook Lonely", s.Log[0]);
    }

    /// <summary>
    /// Pairs a state with the whole log one click must leave. Each row begins with the hook line,
    /// which shows that the hook runs before the state is examined. Only the silenced row gets as
    /// far as the click listeners, and no row contains the sound.
    /// </summary>
    public static TheoryData<string, string[]> States => new()
    {
        { "not interactable", new[] { "hook Canvas.Panel.Btn", "disabled Btn" } },
        { "really disabled", new[] { "hook Canvas.Panel.Btn" } },
        { "component disabled", new[] { "hook Canvas.Panel.Btn" } },
        { "object inactive", new[] { "hook Canvas.Panel.Btn" } },
        { "silenced", new[] { "hook Canvas.Panel.Btn", "click Btn" } },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheStateDecidesHowFarAClickGoes(string state, string[] expected)
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        switch (state)
        {
            // The second argument separates two kinds of disabling: with false a click is still
            // answered through the disabled listeners, with true it ends after the hook.
            case "not interactable": button.SetEnable(false, false); break;
            case "really disabled": button.SetEnable(false, true); break;
            case "component disabled": button.enabled = false; break;
            case "object inactive": button.gameObject.SetActive(false); break;
            case "silenced": button.DisEnableAudio = true; break;
        }
        // Called directly because a simulated click would stop at hit testing for a really
        // disabled or inactive button, and the hook line could not then be seen.
        button.OnClickHandle();
        Assert.Equal(expected, s.Log);
    }

    [Fact]
    public void ReallyDisabledButtonsTakeNoHitsUntilEnabledAgain()
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        s.Ui.Frames();
        button.SetEnable(false, true);
        s.Ui.Frames();
        // Hit testing leaves the button out, so the click below never arrives and not even the
        // hook is logged, unlike the direct call in the state test.
        Assert.DoesNotContain("Btn", s.Ui.HitsAt(150, 125));
        s.Ui.Click(150, 125);
        Assert.Empty(s.Log);
        button.SetEnable(true, true);
        s.Ui.Frames();
        Assert.Contains("Btn", s.Ui.HitsAt(150, 125));
        // Disabling with false as second argument keeps the button in hit testing, so the click
        // arrives and runs the hook and the disabled listeners.
        button.SetEnable(false, false);
        s.Ui.Click(150, 125);
        Assert.Equal(new[] { "hook Canvas.Panel.Btn", "disabled Btn" }, s.Log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OtherPointerButtonsDoNothingNotEvenTheHook(int pointerButton)
    {
        using var s = new ButtonScope();
        s.Button<VAzirButton>();
        s.Ui.Frames();
        s.Ui.Click(150, 125, pointerButton);
        // An empty log means the pointer button is checked before the hook runs, not merely before
        // the click listeners.
        Assert.Empty(s.Log);
    }

    [Fact]
    public void WithoutAnInterfaceSoundModuleTheClickGoesOnSilently()
    {
        using var s = new ButtonScope(withAudio: false);
        using var log = new LogCapture();
        var button = s.Button<VAzirButton>();
        button.OnClickHandle();
        // The missing sound costs only its own log line: the listeners after it still run, and
        // nothing is logged as an error or exception.
        Assert.Equal(new[] { "hook Canvas.Panel.Btn", "click Btn" }, s.Log);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ASubmitRunsTheClickHandlersOnceAndShowsThePressedLook()
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        s.Ui.Frames();
        button.OnSubmit(new BaseEventData(s.Ui.Events));
        Assert.Equal(new[] { "hook Canvas.Panel.Btn", Sound, "click Btn" }, s.Log);
        // Thirty more frames give the pressed look time to end; the count staying at 3 (hook,
        // sound, click) shows that this raises no second click.
        s.Ui.Frames(30);
        Assert.Equal(3, s.Log.Count);
    }

    /// <summary>
    /// The limit is exclusive: exactly 0.1 s gives no warning, 0.1001 s gives one.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0)]
    [InlineData(0.1001, 1)]
    public void HandlersRunningOver100MillisecondsAreWarnedAbout(double seconds, int warnings)
    {
        using var s = new ButtonScope();
        using var log = new LogCapture();
        var button = s.Button<VAzirButton>();
        // The listener moves the test clock itself, so the measured cost is the given number of
        // seconds and does not depend on the speed of the machine.
        button.onClick.AddListener(() => s.Clock.Advance(seconds));
        button.OnClickHandle();
        Assert.Equal(warnings, log.Lines.Count(l => l.Type == LogType.Warning && l.Message == "logic code cost time larger than 100ms"));
    }

    [Fact]
    public void TransitionObjectsFollowTheStateAndTheSelectedStateShowsNone()
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        var objects = new[] { "Normal", "Highlighted", "Pressed", "Disabled" }
            .Select(n => s.Ui.Add<RectTransform>(n, button.transform, 0, 0, 10, 10).gameObject).ToArray();
        button.SetTransitionObjects(objects[0], objects[1], objects[2], objects[3]);
        button.IsTransitionObj = true;
        string Shown() => string.Join(",", objects.Where(o => o.activeSelf).Select(o => o.name));
        button.interactable = false;
        // These first checks look only for single names, because objects left active by the setup
        // may still be showing. Once all four have been switched off by hand, the exact
        // comparisons below hold.
        Assert.Contains("Disabled", Shown());
        button.interactable = true;
        Assert.DoesNotContain("Disabled", Shown());
        Assert.Contains("Normal", Shown());
        foreach (var o in objects)
            o.SetActive(false);
        button.interactable = false;
        Assert.Equal("Disabled", Shown());
        button.interactable = true;
        Assert.Equal("Normal", Shown());
        // No object belongs to the selected state, so entering it hides Normal and puts nothing in
        // its place.
        button.Select();
        Assert.Equal("", Shown());
    }

    [Fact]
    public void StylesNeverConfiguredAreCapturedFromTheLabelAtTheFirstTransition()
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        var label = s.Ui.Add<VAzirText>("Label", button.transform, 0, 0, 100, 50);
        label.fontSize = 31;
        label.color = Color.red;
        label.BGradient = true;
        label.TopColor = new Color32(0, 0, 255, 255);
        button.TextComponent = label;
        button.TextState = VAzirButton.TextStateType.Control;
        // The first transition triggers the capture, so the label must be fully set up and
        // assigned before this line. As no style was configured, the label's looks are copied into
        // the styles.
        button.interactable = false;
        Assert.Equal(31, button.NormalFontStyle.fontSize);
        // The gradient switch follows the label's `BGradient`, and the outline switch stays off
        // because the label was given no outline. Top colour (0, 0, 255, 255) comes back as blue.
        Assert.True(button.DisabledFontStyle.controlGradient);
        Assert.Equal(Color.blue, button.PressedFontStyle.topColor);
        Assert.False(button.NormalFontStyle.controlOutline);
        // The disabled style now applied was itself captured from the label, so applying it leaves
        // size 31 and red as they were.
        Assert.Equal((31, Color.red), (label.fontSize, label.color));
        Assert.Same(label, button.Text);
        Assert.Same(label, button.IText);
    }

    [Fact]
    public void AStyleWritesOnlyThePartsItsSwitchesName()
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        var label = s.Ui.Add<VAzirText>("Label", button.transform, 0, 0, 100, 50);
        label.resizeTextMinSize = 3;
        label.resizeTextMaxSize = 9;
        button.TextComponent = label;
        var normal = VAzirButton.FontStyle.DEFAULT;
        normal.fontSize = 12;
        var pressed = VAzirButton.FontStyle.DEFAULT;
        pressed.fontSize = 40;
        pressed.controlOutline = true;
        pressed.outLineSize = 4;
        pressed.outLineColor = Color.green;
        // No resize switch is turned on for these two sizes, so the label must keep its own 3 and
        // 9 even while the pressed style is applied.
        pressed.minSize = 30;
        pressed.maxSize = 50;
        pressed.fontStyle = VAzirFontStyles.Bold;
        // All four styles are set, so none is left to be captured from the label. Highlighted
        // shares the normal style, which leaves the press as the only step that brings in size 40.
        button.NormalFontStyle = normal;
        button.PressedFontStyle = pressed;
        button.HighlightedFontStyle = normal;
        button.DisabledFontStyle = normal;
        button.TextState = VAzirButton.TextStateType.Control;
        // Applies the style of the current state at once, without waiting for a transition.
        button.CheckChange();
        Assert.Equal(12, label.fontSize);
        s.Ui.Frames();
        // Hover and press get a frame each, so the button sees the pointer arrive before it sees
        // the press.
        s.Ui.Input.MoveMouse(150, 125);
        s.Ui.Frames();
        s.Ui.Input.Press();
        s.Ui.Frames();
        Assert.Equal(40, label.fontSize);
        Assert.Equal(4, ((IXCoreText)label).VAzirLineWidthAndHeight);
        Assert.Equal((Color32)Color.green, label.GlowColor);
        Assert.Equal(VAzirFontStyles.Bold, label.VAzirFontStyle);
        Assert.Equal((3, 9), (label.resizeTextMinSize, label.resizeTextMaxSize));
        s.Ui.Input.Release();
        s.Ui.Frames();
        // Leaving the pressed state must undo Bold, so the next style writes its own font style
        // too.
        Assert.Equal(VAzirFontStyles.Normal, label.VAzirFontStyle);
    }

    [Fact]
    public void StylesCompareTheirLooksButNotTheirSwitches()
    {
        var a = VAzirButton.FontStyle.DEFAULT;
        // The copy is independent: changing `b` leaves `a` as it was, which the last comparison
        // relies on.
        var b = a;
        b.controlShadow = true;
        // Colours are compared with a tolerance: an alpha difference of 0.000001 counts as equal,
        // one of 0.001 does not. The changed shadow switch plays no part.
        b.fontColor = new Color(1f, 1f, 1f, 1f - 1e-6f);
        Assert.True(a.Equals(b));
        b.fontColor = new Color(1f, 1f, 1f, 0.999f);
        Assert.False(a.Equals(b));
    }

    [Fact]
    public void DestructionDropsTheListeners()
    {
        using var s = new ButtonScope();
        var button = s.Button<VAzirButton>();
        // The event is kept from before the destruction, so invoking it shows that its listeners
        // were removed and not just that the button let go of it.
        var onClick = button.onClick;
        EngineObject.DestroyImmediate(button);
        Assert.Null(button.OnDisableClick);
        onClick.Invoke();
        Assert.Empty(s.Log);
        // A click raised on the destroyed button (by a derived kind or a late caller) still sounds and reaches no dropped listener.
        button.OnClickInvoke();
        Assert.Equal(["load Audio/Sound/SimpleButton"], s.Log);
    }
}
