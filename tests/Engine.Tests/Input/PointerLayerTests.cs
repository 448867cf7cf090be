using TestPeers;

namespace Engine.Tests.Input;

/// <summary>
/// The three UI layers over one input snapshot: a retained-UI button, a toolkit button and an immediate-mode button
/// side by side, each counting its clicks. Screen points are pixels from the bottom-left corner, y up.
/// </summary>
public sealed class PointerLayerTests
{
    public enum Layer
    {
        Retained,
        Toolkit,
        Immediate,
    }

    public enum Press
    {
        HeldForFrames,
        TappedBetweenFrames,
        TappedAfterAHeldPress,
    }

    [Theory]
    [InlineData(Layer.Retained, Press.HeldForFrames)]
    [InlineData(Layer.Retained, Press.TappedBetweenFrames)]
    [InlineData(Layer.Retained, Press.TappedAfterAHeldPress)]
    [InlineData(Layer.Toolkit, Press.HeldForFrames)]
    [InlineData(Layer.Toolkit, Press.TappedBetweenFrames)]
    [InlineData(Layer.Toolkit, Press.TappedAfterAHeldPress)]
    [InlineData(Layer.Immediate, Press.HeldForFrames)]
    [InlineData(Layer.Immediate, Press.TappedBetweenFrames)]
    [InlineData(Layer.Immediate, Press.TappedAfterAHeldPress)]
    public void EveryLayerTurnsEachPressAndReleaseIntoOneClick(Layer layer, Press press)
    {
        using var ui = new Layers();
        var (x, y) = ui.Centre(layer);
        ui.Input.MoveMouse(x, y);
        ui.Frames(2);
        int expected = 1;
        switch (press)
        {
            case Press.HeldForFrames:
                ui.Input.Press();
                ui.Frames(2);
                ui.Input.Release();
                break;
            case Press.TappedBetweenFrames:
                ui.Input.Tap();
                break;
            case Press.TappedAfterAHeldPress:
                // Held, then released and pressed again before the next frame, then released: two clicks.
                ui.Input.Press();
                ui.Frames(2);
                ui.Input.Tap();
                ui.Frames(2);
                ui.Input.Release();
                expected = 2;
                break;
        }
        ui.Frames(3);

        Assert.Equal(expected, ui.Clicks(layer));
        foreach (var other in Enum.GetValues<Layer>().Where(l => l != layer))
            Assert.Equal(0, ui.Clicks(other));
    }

    public enum Cover
    {
        Box,
        EmptyScrollView,
        ScrollViewWithABackground,
        ScrollViewWithABar,
        BoxInAScrollView,
        BoxScrolledOutOfView,
        EmptyGroup,
        EmptyLayoutOverTheScreen,
        ScrollingLayoutOverTheScreenWithAButtonElsewhere,
        ButtonWithoutABackground,
        Nothing,
    }

    // A panel of the immediate-mode GUI drawn over the retained and the toolkit button: a press on it is the GUI's.
    // Only what the GUI shows or takes input on counts: a background or a control does, an empty scroll view, group
    // or layout area does not (a layout over the whole screen leaves the rest free), nor a box scrolled out of view.
    [Theory]
    [InlineData(Layer.Retained, Cover.Box, false)]
    [InlineData(Layer.Retained, Cover.EmptyScrollView, true)]
    [InlineData(Layer.Retained, Cover.ScrollViewWithABackground, false)]
    [InlineData(Layer.Retained, Cover.ScrollViewWithABar, false)]
    [InlineData(Layer.Retained, Cover.BoxInAScrollView, false)]
    [InlineData(Layer.Retained, Cover.BoxScrolledOutOfView, true)]
    [InlineData(Layer.Retained, Cover.EmptyGroup, true)]
    [InlineData(Layer.Retained, Cover.EmptyLayoutOverTheScreen, true)]
    [InlineData(Layer.Retained, Cover.ScrollingLayoutOverTheScreenWithAButtonElsewhere, true)]
    [InlineData(Layer.Retained, Cover.ButtonWithoutABackground, false)]
    [InlineData(Layer.Retained, Cover.Nothing, true)]
    [InlineData(Layer.Toolkit, Cover.Box, false)]
    [InlineData(Layer.Toolkit, Cover.EmptyScrollView, true)]
    [InlineData(Layer.Toolkit, Cover.ScrollViewWithABackground, false)]
    [InlineData(Layer.Toolkit, Cover.ScrollViewWithABar, false)]
    [InlineData(Layer.Toolkit, Cover.BoxInAScrollView, false)]
    [InlineData(Layer.Toolkit, Cover.BoxScrolledOutOfView, true)]
    [InlineData(Layer.Toolkit, Cover.EmptyGroup, true)]
    [InlineData(Layer.Toolkit, Cover.EmptyLayoutOverTheScreen, true)]
    [InlineData(Layer.Toolkit, Cover.ScrollingLayoutOverTheScreenWithAButtonElsewhere, true)]
    [InlineData(Layer.Toolkit, Cover.ButtonWithoutABackground, false)]
    [InlineData(Layer.Toolkit, Cover.Nothing, true)]
    public void APressOnTheImmediateGuisPanelReachesNothingBelowIt(Layer below, Cover cover, bool clicks)
    {
        using var ui = new Layers();
        // GUI units: top-left origin, y down; the two buttons' rows are 520 to 620.
        var panel = new Rect(50, 480, 700, 170);
        ui.Over(() =>
        {
            switch (cover)
            {
                case Cover.Box:
                    GUI.Box(panel, "panel");
                    break;
                case Cover.EmptyScrollView:
                    GUI.BeginScrollView(panel, Vector2.zero, new Rect(0, 0, 100, 100), GUIStyle.none, GUIStyle.none);
                    GUI.EndScrollView();
                    break;
                case Cover.ScrollViewWithABackground:
                    GUI.BeginScrollView(panel, Vector2.zero, new Rect(0, 0, 100, 100), false, false, GUIStyle.none, GUIStyle.none, GUI.skin.box);
                    GUI.EndScrollView();
                    break;
                case Cover.ScrollViewWithABar:
                    // The horizontal bar, 12 units high along the view's bottom edge, runs across both buttons' middles
                    // (y 570); the rest of the view is empty.
                    GUI.BeginScrollView(new Rect(0, 400, 1280, 176), Vector2.zero, new Rect(0, 0, 100, 100), true, false);
                    GUI.EndScrollView();
                    break;
                case Cover.BoxInAScrollView:
                    GUI.BeginScrollView(new Rect(0, 0, 1280, 720), Vector2.zero, new Rect(0, 0, 1280, 720), GUIStyle.none, GUIStyle.none);
                    GUI.Box(panel, "inside");
                    GUI.EndScrollView();
                    break;
                case Cover.BoxScrolledOutOfView:
                    GUI.BeginScrollView(new Rect(50, 100, 700, 170), new Vector2(0, 0), new Rect(0, 0, 700, 2000), GUIStyle.none, GUIStyle.none);
                    // Below the view's visible part: drawn, clipped away entirely.
                    GUI.Box(new Rect(0, 380, 700, 170), "hidden");
                    GUI.EndScrollView();
                    break;
                case Cover.EmptyGroup:
                    GUI.BeginGroup(panel);
                    GUI.EndGroup();
                    break;
                case Cover.EmptyLayoutOverTheScreen:
                    GUILayout.BeginVertical(GUILayout.ExpandWidth(true), GUILayout.ExpandHeight(true));
                    GUILayout.FlexibleSpace();
                    GUILayout.EndVertical();
                    break;
                case Cover.ScrollingLayoutOverTheScreenWithAButtonElsewhere:
                    // As the runtime debugger lays out its closed state: a button at the top left of a screen-wide view.
                    GUILayout.BeginScrollView(Vector2.zero, GUILayout.ExpandWidth(true), GUILayout.ExpandHeight(true));
                    GUILayout.Button("top left");
                    GUILayout.EndScrollView();
                    break;
                case Cover.ButtonWithoutABackground:
                    GUI.Button(panel, "bare", GUIStyle.none);
                    break;
            }
        });
        var (x, y) = ui.Centre(below);
        ui.Input.MoveMouse(x, y);
        ui.Frames(2);
        ui.Input.Press();
        ui.Frames(2);
        ui.Input.Release();
        ui.Frames(2);
        ui.Input.Tap();
        ui.Frames(3);

        Assert.Equal(clicks ? 2 : 0, ui.Clicks(below));
        // The toolkit camera's application-wide hooks still hear the presses, over no object.
        Assert.Equal(clicks && below == Layer.Toolkit ? new[] { "Toolkit", "Toolkit" } : new[] { "none", "none" },
            ui.HookedPresses.ToArray());
    }

    [Fact]
    public void ThePanelStopsCoveringWithTheRepaintAfterItIsGone()
    {
        using var ui = new Layers();
        bool shown = true;
        ui.Over(() =>
        {
            if (shown)
                GUI.Box(new Rect(50, 480, 700, 170), "panel");
        });
        var (x, y) = ui.Centre(Layer.Retained);
        ui.Input.MoveMouse(x, y);
        ui.Frames(2);
        ui.Input.Tap();
        ui.Frames(2);
        Assert.Equal(0, ui.Clicks(Layer.Retained));

        shown = false;
        ui.Frames(1);
        ui.Input.Tap();
        ui.Frames(2);
        Assert.Equal(1, ui.Clicks(Layer.Retained));
    }

    /// <summary>A headless engine with the three layers' buttons in a row, 200 × 100 pixels each.</summary>
    private sealed class Layers : IDisposable
    {
        private readonly ToolkitFixture tk = new(1280, 720);
        private readonly Dictionary<Layer, int> clicks = new() { [Layer.Retained] = 0, [Layer.Toolkit] = 0, [Layer.Immediate] = 0 };

        public Layers()
        {
            UiFixture.RetainedButton(100, 100, 200, 100, () => clicks[Layer.Retained]++);

            var box = tk.Box("Toolkit", 500, 100, 200, 100, Color.white);
            box.gameObject.AddComponent<TkButton>().onClick.Add(() => clicks[Layer.Toolkit]++);

            TkCamera.onPress.Add((go, down) =>
            {
                if (down)
                    HookedPresses.Add(go != null ? go.name : "none");
            });

            var probe = new GameObject("Immediate").AddComponent<GuiProbe>();
            probe.Draw = () =>
            {
                if (GUI.Button(new Rect(900, 720 - 200, 200, 100), "Immediate"))
                    clicks[Layer.Immediate]++;
            };
        }

        public ScriptedInput Input => tk.Input;

        /// <summary>The toolkit camera's application-wide press hook: each press's object name, or "none".</summary>
        public List<string> HookedPresses { get; } = new();

        /// <summary>More immediate-mode GUI, drawn after (over) everything else.</summary>
        public void Over(Action draw)
        {
            var probe = new GameObject("Over").AddComponent<GuiProbe>();
            probe.Draw = draw;
        }

        public (float X, float Y) Centre(Layer layer) => layer switch
        {
            Layer.Retained => (200, 150),
            Layer.Toolkit => (600, 150),
            _ => (1000, 150),
        };

        public int Clicks(Layer layer) => clicks[layer];

        public void Frames(int count = 1) => tk.Frames(count);

        public void Dispose() => tk.Dispose();
    }
}
