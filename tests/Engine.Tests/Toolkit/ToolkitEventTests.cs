/*
 * Plays scripted mouse and touch input into a small toolkit scene and compares the exact sequence
 * of calls it causes. Scene lays out overlapping widgets, and both the Recorder on each widget and
 * the TkCamera hooks write to one list, so the list's order is the order of dispatch. Run turns a
 * script into input calls with a frame after each one. The later tests change the hook lists or
 * the widgets while the scene is live, and check who still hears an event or takes a hit.
 */
using TestPeers;

namespace Engine.Tests.Toolkit;

public sealed class ToolkitEventTests
{
    /// <summary>Writes every handler call of its object to a shared log.</summary>
    public sealed class Recorder : MonoBehaviour, ITkPressHandler, ITkClickHandler, ITkDragHandler, ITkHoverHandler, ITkSelectHandler
    {
        /// <summary>
        /// Scene.Target replaces this list with the scene's own, so lines from different widgets
        /// interleave in the order they were called.
        /// </summary>
        public List<string> Log = new();
        public void OnPress(bool isPressed) => Log.Add($"{name}.press {isPressed}");
        public void OnClick() => Log.Add($"{name}.click");
        public void OnDrag(Vector2 delta) => Log.Add($"{name}.drag {delta.x},{delta.y}");
        public void OnHover(bool isOver) => Log.Add($"{name}.hover {isOver}");
        public void OnSelect(bool selected) => Log.Add($"{name}.select {selected}");
    }

    /// <summary>
    /// The scene is 400 by 300. A and B split the width at x = 200, and C covers 100..200 by 0..100
    /// at a higher depth. A point such as 150,50 is therefore inside both A and C, while 50,50 is
    /// inside A alone.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly ToolkitFixture Ui = new(400, 300);
        public readonly List<string> Log = new();

        public Scene()
        {
            // A at the left, B at the right, C on top of A's right half.
            Target("A", 0, 0, 200, 300, 0);
            Target("B", 200, 0, 200, 300, 0);
            Target("C", 100, 0, 100, 100, 1);
            // Target has just switched raycastTarget on, and it is switched off again here. The
            // widget covers the full width from y = 200 at the greatest depth, so a press at
            // 50,250 reaches A only if the hit test skips it.
            Target("Off", 0, 200, 400, 100, 2).raycastTarget = false;
            // The hooks get a null object when the event hit nothing, and that is logged as
            // "none". For a widget, the expected logs place the hook line after the widget's own
            // handler line.
            TkCamera.onPress.Add((go, on) => Log.Add($"hook.press {go?.name ?? "none"} {on}"));
            TkCamera.onClick.Add(go => Log.Add($"hook.click {go?.name ?? "none"}"));
            // The event position is read while the hook runs, so the log also checks that it is
            // already up to date during dispatch.
            TkCamera.onDrag.Add((go, d) => Log.Add($"hook.drag {go?.name ?? "none"} {d.x},{d.y} at {TkCamera.lastEventPosition.x},{TkCamera.lastEventPosition.y}"));
            // One frame runs before a test sends input, so the widgets have been through an update
            // by the time of the first hit test.
            Ui.Frames();
        }

        private TkSprite Target(string name, float x, float y, int w, int h, int depth)
        {
            var s = Ui.Box(name, x, y, w, h, Color.white);
            s.depth = depth;
            s.raycastTarget = true;
            s.gameObject.AddComponent<Recorder>().Log = Log;
            return s;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Selection comes before the press, and a click comes after the release. Small moves are held
    /// back, not lost: from 50 to 52 nothing is reported, then the move to 250 gives a single drag
    /// of 2 + 198 = 200. A move of 2,1 still ends in a click, whereas one of 10 starts a drag and
    /// rules the click out. Drags and the release go to the object that was pressed, even when the
    /// pointer is over another.
    /// </summary>
    public static TheoryData<string, string, string[]> Gestures => new()
    {
        // a script: m x y = move, d = press, u = release (one frame each); expected log lines without hover
        { "click on a widget", "m 50 50 d u", new[] { "A.select True", "A.press True", "hook.press A True", "A.press False", "hook.press A False", "A.click", "hook.click A" } },
        { "the top widget takes the hit", "m 150 50 d u", new[] { "C.select True", "C.press True", "hook.press C True", "C.press False", "hook.press C False", "C.click", "hook.click C" } },
        { "a widget without a ray-cast target is passed through", "m 50 250 d u", new[] { "A.select True", "A.press True", "hook.press A True", "A.press False", "hook.press A False", "A.click", "hook.click A" } },
        { "a click on nothing reaches the hooks only", "m 500 500 d u", new[] { "hook.press none True", "hook.press none False", "hook.click none" } },
        { "a release elsewhere is no click", "m 50 150 d m 52 150 m 250 150 u", new[] { "A.select True", "A.press True", "hook.press A True", "A.drag 200,0", "hook.drag A 200,0 at 250,150", "A.press False", "hook.press A False" } },
        { "moving below the threshold keeps the click", "m 50 150 d m 52 151 u", new[] { "A.select True", "A.press True", "hook.press A True", "A.press False", "hook.press A False", "A.click", "hook.click A" } },
        { "a drag reports each step to the object it began on", "m 50 150 d m 60 150 m 70 160 u", new[] { "A.select True", "A.press True", "hook.press A True", "A.drag 10,0", "hook.drag A 10,0 at 60,150", "A.drag 10,10", "hook.drag A 10,10 at 70,160", "A.press False", "hook.press A False" } },
        { "pressing elsewhere moves the selection", "m 50 150 d u m 250 150 d u", new[] { "A.select True", "A.press True", "hook.press A True", "A.press False", "hook.press A False", "A.click", "hook.click A", "A.select False", "B.select True", "B.press True", "hook.press B True", "B.press False", "hook.press B False", "B.click", "hook.click B" } },
    };

    /// <summary>
    /// The first value of a row only labels the case in the test results. Hover lines are filtered
    /// out before comparing, because moving the mouse onto a widget adds them to nearly every
    /// script.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void MouseGesturesBecomePressesDragsAndClicks(string _, string script, string[] expected)
    {
        using var scene = new Scene();
        Run(scene.Ui, script);
        Assert.Equal(expected, scene.Log.Where(l => !l.Contains(".hover")).ToArray());
    }

    [Fact]
    public void TheMouseHoversWhatItIsOver()
    {
        using var scene = new Scene();
        Run(scene.Ui, "m 50 150 m 150 50 m 500 500");
        // The point 150,50 lies in both A and C, but only the top one is hovered, and A hears that
        // it was left before C hears that it was entered. The log is compared unfiltered, so a
        // stray press or select line would fail the test too.
        Assert.Equal(new[] { "A.hover True", "A.hover False", "C.hover True", "C.hover False" }, scene.Log);
    }

    [Fact]
    public void FingersAreFollowedEachOnItsOwn()
    {
        using var scene = new Scene();
        var ui = scene.Ui;
        // Finger 1 rests on A while finger 2 presses B and drags by 280 - 250 = 30. A still gets
        // its click on lifting, although the selection has moved to B by then. B gets none,
        // because its own finger dragged.
        ui.Input.Touch(1, 50, 150);
        ui.Frames();
        ui.Input.Touch(2, 250, 150);
        ui.Frames();
        ui.Input.Touch(2, 280, 150);
        ui.Frames();
        ui.Input.Lift(1);
        ui.Frames();
        ui.Input.Lift(2);
        ui.Frames();
        Assert.Equal(new[]
        {
            "A.select True", "A.press True", "hook.press A True",
            "A.select False", "B.select True", "B.press True", "hook.press B True",
            "B.drag 30,0", "hook.drag B 30,0 at 280,150",
            "A.press False", "hook.press A False", "A.click", "hook.click A",
            "B.press False", "hook.press B False",
        }, scene.Log.Where(l => !l.Contains(".hover")).ToArray());
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheOthersStillRun()
    {
        using var scene = new Scene();
        using var log = new LogCapture();
        Action<GameObject?> bad = _ => throw new InvalidOperationException("hook fault");
        // The faulty hook sits between the scene's click hook, added earlier, and the late one,
        // added next. Both must run, so the fault may stop neither the list nor the event.
        TkCamera.onClick.Add(bad);
        var late = new List<string>();
        TkCamera.onClick.Add(go => late.Add(go?.name ?? "none"));
        Run(scene.Ui, "m 50 150 d u");
        Assert.Contains("hook.click A", scene.Log);
        Assert.Equal(new[] { "A" }, late);
        Assert.True(log.Contains("hook fault", LogType.Exception));
    }

    [Fact]
    public void AHookThatRemovesItselfMissesOnlyLaterEvents()
    {
        using var scene = new Scene();
        int calls = 0;
        // Declared before it is assigned so that the lambda can name itself when it removes itself
        // from the list.
        Action<GameObject?>? once = null;
        once = _ =>
        {
            calls++;
            TkCamera.onClick.Remove(once!);
            TkCamera.onClick.Add(_ => scene.Log.Add("added during a call"));
        };
        TkCamera.onClick.Add(once);
        Run(scene.Ui, "m 50 150 d u");
        Assert.Equal(1, calls);
        Assert.DoesNotContain("added during a call", scene.Log);
        // The mouse is still at 50,150, so a press and a release are enough for a second click on
        // A. The hook added during the first click runs now, and the removed one does not, which
        // leaves calls at 1.
        Run(scene.Ui, "d u");
        Assert.Equal(1, calls);
        Assert.Contains("added during a call", scene.Log);
    }

    [Fact]
    public void AWidgetDrawnNoMoreTakesNoHits()
    {
        using var scene = new Scene();
        var c = GameObject.Find("C")!;
        c.SetActive(false);
        scene.Ui.Frames();
        // With C inactive the hit falls through to A, which covers the same point. Once A is
        // destroyed nothing is left there, as B starts at x = 200. A frame runs after each change,
        // before the hit test.
        Assert.Equal("A", TkCamera.Raycast(new Vector2(150, 50))?.name);
        EngineObject.Destroy(GameObject.Find("A"));
        scene.Ui.Frames();
        Assert.Null(TkCamera.Raycast(new Vector2(150, 50)));
    }

    /// <summary>
    /// Splits the script at single spaces and runs one frame per command, so "m 50 50 d u" takes
    /// three frames. A press and its release thus fall in different frames. An unknown word sends
    /// no input but still costs a frame.
    /// </summary>
    internal static void Run(ToolkitFixture ui, string script)
    {
        var parts = script.Split(' ');
        for (int i = 0; i < parts.Length; i++)
        {
            switch (parts[i])
            {
                case "m":
                    ui.Input.MoveMouse(float.Parse(parts[i + 1]), float.Parse(parts[i + 2]));
                    // Steps over the two coordinates, which would otherwise be read as commands
                    // and run a frame each.
                    i += 2;
                    break;
                case "d":
                    ui.Input.Press();
                    break;
                case "u":
                    ui.Input.Release();
                    break;
            }
            ui.Frames();
        }
    }
}
