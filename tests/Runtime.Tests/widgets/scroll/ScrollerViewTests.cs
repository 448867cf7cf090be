/*
 * Checks the base scroller: how drags, the wheel and scrollbars turn into movement of the content
 * box, and which hooks are raised on the way. ProbeScroller records these hooks and the drag
 * events in one log, so tests can compare both the calls and their order. It moves only the box,
 * contentBounds; placing the content transform is left to derived views. Validation is replaced by
 * a log entry, so no test sees a position being corrected afterwards. Input is simulated, and its
 * effects appear only after a frame has run.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Scroll;

/// <summary>A 100 × 300 view at (100, 100) over content 100 × 600; frames are 1/60 s.</summary>
public class ScrollerViewTests
{
    public sealed class ProbeScroller : ScrollerView
    {
        public readonly List<string> Log = new();

        public Vector2 Velocity
        {
            // Opens the inherited velocity so that a test can plant a value and see which input
            // clears it.
            get => velocity;
            set => velocity = value;
        }

        public Vector2 Center => contentBounds.center;

        public void MoveTo(Vector2 position) => SetContentAnchoredPosition(position, ItemCreateType.MoveTo);

        public override void UpdateView(ItemCreateType createType)
        {
            Log.Add("update " + createType);
            // The base call stays in, so the log is added without changing what an update does.
            base.UpdateView(createType);
        }

        /// <summary>
        /// The base is not called, so the box stays where a move put it, even beyond the view's
        /// edges.
        /// </summary>
        protected override void ValidateContentCenter(ItemCreateType createType, bool lerp) => Log.Add("validate " + createType);

        protected override void OnScrollValueChangeV(float value) => Log.Add("bar " + value);
    }

    private static ProbeScroller View(UiFixture ui, bool horizontal, bool vertical, Action<ProbeScroller>? more = null) =>
        WidgetScene.Add<ProbeScroller>(ui, "View", 100, 100, 100, 300, v =>
        {
            v.content = WidgetScene.Centered("Content", v.transform, 100, 600);
            v.scrollbarHorizontal.enable = horizontal;
            v.scrollbarVertical.enable = vertical;
            // Runs after the defaults, so a test can override them or add a viewport or scrollbars
            // before the view wakes and reads them.
            more?.Invoke(v);
            v.onDragBegin.AddListener(() => v.Log.Add("begin"));
            v.onDrag.AddListener(() => v.Log.Add("drag"));
            v.onDragEnd.AddListener(() => v.Log.Add("end"));
        });

    [Fact]
    public void CreationTakesTheAxesFromTheScrollbarsAndMeasuresBothBoxes()
    {
        using var ui = new UiFixture();
        var view = View(ui, horizontal: false, vertical: true);
        Assert.False(view.Horizontal);
        Assert.True(view.Vertical);
        // The boxes are measured in the view's own space around its centre, so its position at
        // (100, 100) does not show up.
        Assert.Equal(new Bounds(Vector3.zero, new Vector3(100, 300, 0)), view.viewBounds);
        Assert.Equal(new Bounds(Vector3.zero, new Vector3(100, 600, 0)), view.contentBounds);
    }

    [Fact]
    public void ALeftDragMovesTheContentBoxOnTheEnabledAxisAndRaisesTheEvents()
    {
        using var ui = new UiFixture();
        var view = View(ui, horizontal: false, vertical: true);
        WidgetScene.DragBy(ui, 150, 200, 40, 60, steps: 3);
        // The drag begins where it crossed the threshold; from there the box follows the pointer in y only.
        float moved = view.Center.y;
        Assert.Equal(0f, view.Center.x);
        // The pointer travels 60 in three steps of 20. Movement up to the drag threshold is not
        // applied, so the box lags by at most one step.
        Assert.InRange(moved, 40f, 60f);
        ui.Input.Release();
        ui.Frames();
        Assert.Equal("begin", view.Log[0]);
        Assert.Equal("end", view.Log[^1]);
        Assert.Contains("drag", view.Log);
        Assert.Contains("update Wheel", view.Log);
        // The box moved; the content's transform is the derived view's business.
        Assert.Equal(Vector2.zero, view.content!.anchoredPosition);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OtherButtonsNeitherDragNorStopTheContent(int button)
    {
        using var ui = new UiFixture();
        var view = View(ui, horizontal: true, vertical: true);
        view.Velocity = new Vector2(3, 4);
        WidgetScene.DragBy(ui, 150, 200, 40, 60, steps: 3, button);
        ui.Input.Release(button);
        ui.Frames();
        // Both axes are enabled, so a drag with this button would have shown in the box if it had
        // been accepted.
        Assert.Equal(Vector2.zero, (Vector2)view.Center);
        Assert.Empty(view.Log);
        Assert.Equal(new Vector2(3, 4), view.Velocity);
        // A left press alone, without any movement, stops the content.
        ui.Input.Press(0);
        ui.Frames();
        Assert.Equal(Vector2.zero, view.Velocity);
    }

    [Theory]
    [InlineData(true, false, 1f, -30f, 0f)]
    [InlineData(false, true, 1f, 0f, -30f)]
    [InlineData(true, true, -2f, 0f, 60f)]
    [InlineData(false, false, 1f, 0f, 0f)]
    public void AWheelNotchMovesThirtyUnitsAlongTheScrollingAxisVerticalFirst(bool horizontal, bool vertical, float notches, float x, float y)
    {
        using var ui = new UiFixture();
        var view = View(ui, horizontal, vertical);
        // The pointer has to be over the view, whose centre is (150, 250), for the wheel event to
        // reach it.
        ui.Input.MoveMouse(150, 250);
        ui.Frames();
        ui.Input.Scroll(0, notches);
        ui.Frames();
        // A positive notch lowers the coordinate: 1 notch gives -30 and -2 give +60. With both
        // axes enabled the whole step goes to y.
        Assert.Equal(new Vector2(x, y), (Vector2)view.Center);
        // With no axis enabled the wheel changes nothing, and not even an update is raised.
        Assert.Equal(horizontal || vertical ? new[] { "update Wheel" } : Array.Empty<string>(), view.Log);
    }

    [Fact]
    public void MovingTheContentLocksDisabledAxesAndAlwaysValidates()
    {
        using var ui = new UiFixture();
        var view = View(ui, horizontal: false, vertical: false);
        view.MoveTo(new Vector2(20, 30));
        Assert.Equal(Vector2.zero, (Vector2)view.Center);
        // Both coordinates are locked to their current values, so the position does not change and
        // the update is skipped, but validation still runs.
        Assert.Equal(new[] { "validate MoveTo" }, view.Log);

        view.Vertical = true;
        view.Log.Clear();
        view.MoveTo(new Vector2(20, 30));
        Assert.Equal(new Vector2(0, 30), (Vector2)view.Center);
        view.MoveTo(new Vector2(0, 30));
        // The first move changes y and raises both calls. The second asks for the position already
        // held, so only its validation follows.
        Assert.Equal(new[] { "update MoveTo", "validate MoveTo", "validate MoveTo" }, view.Log);
    }

    [Fact]
    public void ADragWhosePointerCannotReachTheViewsPlaneLeavesTheContent()
    {
        using var ui = new UiFixture();
        var view = View(ui, horizontal: true, vertical: true);
        var data = new PointerEventData(ui.Events) { position = new Vector2(150, 250), button = PointerEventData.InputButton.Left };
        // The handlers are called directly, because the view has to be turned between the start of
        // the drag and its next event.
        view.OnBeginDrag(data);
        // A quarter turn around y puts the view's plane edge-on to the pointer's ray, so no point
        // on it can be found.
        view.transform.localRotation = Quaternion.Euler(0, 90, 0);
        data.position = new Vector2(190, 290);
        view.OnDrag(data);
        Assert.Equal(Vector2.zero, (Vector2)view.Center);
        // The drag event is missing as well: the handler gives up before raising it.
        Assert.Equal(new[] { "begin" }, view.Log);
    }

    [Fact]
    public void TheViewRectangleIsChosenOnceViewportFirst()
    {
        using var ui = new UiFixture();
        var own = View(ui, true, true);
        Assert.Same(own.transform, own.ViewRect);
        own.viewport = WidgetScene.Centered("Late", own.transform, 50, 50);
        // The choice was made when the view was created, so a viewport assigned later is ignored.
        Assert.Same(own.transform, own.ViewRect);

        // Assigned in the configure step, the viewport exists before the view wakes and becomes
        // the measured rectangle.
        var withViewport = View(ui, true, true, v => v.viewport = WidgetScene.Centered("Viewport", v.transform, 80, 200));
        Assert.Equal("Viewport", withViewport.ViewRect.name);
        Assert.Equal(new Vector3(80, 200, 0), withViewport.viewBounds.size);
    }

    [Fact]
    public void AScrollbarCallsBackOnlyOnAnEnabledAxisAndDestroyRemovesEveryListener()
    {
        using var ui = new UiFixture();
        Scrollbar Bar(string name) => ui.Add<Scrollbar>(name, null, 0, 0, 20, 100);
        var enabledBar = Bar("On");
        var disabledBar = Bar("Off");
        var view = View(ui, horizontal: false, vertical: true, v =>
        {
            v.scrollbarVertical.scrollbar = enabledBar;
            v.scrollbarHorizontal.scrollbar = disabledBar;
        });
        int others = 0;
        enabledBar.onValueChanged.AddListener(_ => others++);
        enabledBar.value = 0.5f;
        disabledBar.value = 0.5f;
        Assert.Equal(new[] { "bar 0.5" }, view.Log);

        view.scrollbarVertical.UpdateSize(new Vector2(100, 300), new Vector2(100, 1200));
        // The handle shows the visible share of the content, 300 / 1200 = 0.25.
        Assert.Equal(0.25f, enabledBar.size);
        view.scrollbarVertical.UpdateSize(new Vector2(100, 300), new Vector2(100, 200));
        // Content shorter than the view would give 300 / 200 = 1.5; the size is held at 1.
        Assert.Equal(1f, enabledBar.size);

        EngineObject.Destroy(view.gameObject);
        ui.Frames();
        enabledBar.value = 0.75f;
        Assert.Equal(new[] { "bar 0.5" }, view.Log);
        // Everyone's listeners go, not only the view's.
        Assert.Equal(1, others);
    }
}
