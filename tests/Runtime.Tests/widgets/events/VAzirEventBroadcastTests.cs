/*
 * Checks that VAzirEventBroadcast, placed on a faint overlay, hands chosen pointer events to the
 * object directly beneath it. Tests build a UiFixture, create images from bottom to top, and
 * switch on handler bits one at a time through SetHandlerState. Events then arrive either from
 * simulated input followed by ui.Frames, or by calling a handler on the broadcast directly.
 * DragLog and button counters record what got through. The click tests also follow the static
 * VAzirButton.NormalClick flag, which goes false in the frame of a passed click and returns to
 * true one frame later.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Events;

public class VAzirEventBroadcastTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before every one. Both
    /// values are static and would otherwise carry over: the test without the click bit expects the
    /// flag to be true and the reset instance to be null.
    /// </summary>
    public VAzirEventBroadcastTests()
    {
        VAzirButton.NormalClick = true;
        VAzirEventBroadcast.DelayResetClickState.instance = null;
    }

    /// <summary>
    /// Covers the square from (0, 0) to (400, 400). Later images lie on top of earlier ones, so
    /// call this after creating the targets meant to be below and before those meant to be above.
    /// With no bits given, the broadcast passes nothing on until a test sets a bit.
    /// </summary>
    private static VAzirEventBroadcast Overlay(UiFixture ui, params BroadcastHandlerType[] bits)
    {
        var overlay = ui.Image("Overlay", 0, 0, 400, 400, new Color(0, 0, 0, 0.2f));
        var broadcast = overlay.gameObject.AddComponent<VAzirEventBroadcast>();
        foreach (var b in bits)
            broadcast.SetHandlerState(b, true);
        return broadcast;
    }

    [Fact]
    public void ATapOnTheOverlayClicksTheButtonBelowOnceAndClearsNormalClickForTheFrame()
    {
        using var ui = new UiFixture();
        var image = ui.Image("Button", 100, 100, 100, 100, Color.white);
        var button = image.gameObject.AddComponent<VAzirButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Overlay(ui, BroadcastHandlerType.PointerClickHandler);
        var reader = new GameObject("Reader").AddComponent<FlagReader>();
        ui.Frames();

        ui.Input.Touch(0, 150, 150);
        // The press is held over several frames; the click is only expected in the frame that
        // handles the lift.
        ui.Frames(3);
        ui.Input.Lift(0);
        ui.Frames();
        Assert.Equal(1, clicks);
        // Read by a behaviour updated after the event system in the frame of the tap, and at the end of that frame.
        Assert.False(reader.SeenInUpdate);
        Assert.False(VAzirButton.NormalClick);
        var state = VAzirEventBroadcast.DelayResetClickState.instance;
        Assert.NotNull(state);
        Assert.Equal("DelayResetClickState", state!.gameObject.name);
        Assert.Equal(HideFlags.HideAndDontSave, state.gameObject.hideFlags);

        // One further frame is enough to restore the flag, and it must not produce another click.
        ui.Frames();
        Assert.True(VAzirButton.NormalClick);
        Assert.Equal(1, clicks);

        // A second tap reuses the one reset object.
        ui.Input.Touch(0, 150, 150);
        ui.Frames(2);
        ui.Input.Lift(0);
        ui.Frames();
        Assert.Equal(2, clicks);
        Assert.False(VAzirButton.NormalClick);
        Assert.Same(state, VAzirEventBroadcast.DelayResetClickState.instance);
        ui.Frames();
        Assert.True(VAzirButton.NormalClick);
    }

    [Fact]
    public void WithoutTheClickBitNothingIsPassedAndTheFlagStays()
    {
        using var ui = new UiFixture();
        var button = ui.Image("Button", 100, 100, 100, 100, Color.white).gameObject.AddComponent<VAzirButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Overlay(ui, BroadcastHandlerType.PointerDownHandler);
        ui.Frames();
        // The overlay takes this click because it lies over the button. Only the down bit is set,
        // so no click goes further, the flag is untouched and no reset object is created.
        ui.Click(150, 150);
        Assert.Equal(0, clicks);
        Assert.True(VAzirButton.NormalClick);
        Assert.Null(VAzirEventBroadcast.DelayResetClickState.instance);
    }

    [Fact]
    public void ADragReachesOnlyTheObjectThatWasBelowAtItsStart()
    {
        using var ui = new UiFixture();
        var a = ui.Image("A", 0, 0, 100, 100, Color.red).gameObject.AddComponent<DragLog>();
        var b = ui.Image("B", 200, 0, 100, 100, Color.green).gameObject.AddComponent<DragLog>();
        Overlay(ui, BroadcastHandlerType.BeginDragHandler, BroadcastHandlerType.DragHandler, BroadcastHandlerType.EndDragHandler);
        ui.Frames();
        ui.Input.MoveMouse(50, 50);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // Gives seven steps: x = 70, 100, 130, 160, 190, 220 and 250. The last two lie over B,
        // which spans 200 to 300, so a broadcast that looked up its target again on each step
        // would leave lines in B.
        for (float x = 70; x <= 250; x += 30)
        {
            ui.Input.MoveMouse(x, 50);
            ui.Frames();
        }
        ui.Input.Release();
        ui.Frames();
        // BeginDrag can be the first line because the down bit is clear: DragLog also listens for
        // presses and would otherwise log "Down" before it.
        Assert.Equal("BeginDrag", a.Lines[0]);
        Assert.Equal("EndDrag", a.Lines[^1]);
        // Seven moves are made, so a bound of six lets one of them pass without a Drag line.
        Assert.True(a.Lines.Count(l => l == "Drag") >= 6);
        Assert.Empty(b.Lines);
    }

    [Fact]
    public void EndDragWithItsBitClearStillForgetsTheStoredHits()
    {
        using var ui = new UiFixture();
        var a = ui.Image("A", 0, 0, 100, 100, Color.red).gameObject.AddComponent<DragLog>();
        var broadcast = Overlay(ui, BroadcastHandlerType.BeginDragHandler, BroadcastHandlerType.DragHandler);
        ui.Frames();
        ui.Input.MoveMouse(50, 50);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        ui.Input.MoveMouse(80, 50);
        ui.Frames();
        ui.Input.Release();
        ui.Frames();
        Assert.DoesNotContain("EndDrag", a.Lines);
        // The direct call below has the drag bit set and a position inside A, so only the missing
        // stored hits can keep the count from growing.
        int seen = a.Lines.Count;
        // A drag step after the end finds no stored hits.
        broadcast.OnDrag(new PointerEventData(ui.Events) { position = new Vector2(50, 50) });
        Assert.Equal(seen, a.Lines.Count);
    }

    [Fact]
    public void TheDeepestHitPassesNothingOn()
    {
        // The broadcast sits on the lower image and Above is created later, so at (50, 50) nothing
        // lies deeper than the broadcast. Above must stay silent: the search goes downwards only
        // and does not wrap round to the top.
        using var ui = new UiFixture();
        var under = ui.Image("Under", 0, 0, 100, 100, Color.red);
        var broadcast = under.gameObject.AddComponent<VAzirEventBroadcast>();
        broadcast.SetHandlerState(BroadcastHandlerType.PointerDownHandler, true);
        var above = ui.Image("Above", 0, 0, 100, 100, Color.green).gameObject.AddComponent<DragLog>();
        ui.Frames();
        broadcast.OnPointerDown(new PointerEventData(ui.Events) { position = new Vector2(50, 50) });
        Assert.Empty(above.Lines);
    }

    [Fact]
    public void ThePassedEventCarriesTheTargetsHitAsItsPressRaycast()
    {
        using var ui = new UiFixture();
        var a = ui.Image("A", 0, 0, 100, 100, Color.red).gameObject.AddComponent<DragLog>();
        var broadcast = Overlay(ui, BroadcastHandlerType.PointerDownHandler);
        ui.Frames();
        // Kept in a variable because the broadcast writes the target's hit into this same event
        // object. The handler is called directly, so no press by the event system has filled in
        // pointerPressRaycast beforehand.
        var data = new PointerEventData(ui.Events) { position = new Vector2(50, 50) };
        broadcast.OnPointerDown(data);
        Assert.Equal(new[] { "Down" }, a.Lines);
        Assert.Same(a.gameObject, data.pointerPressRaycast.gameObject);
    }

    [Fact]
    public void OfThreeStackedTargetsOnlyTheOneDirectlyBelowTheBroadcastHearsTheEvent()
    {
        using var ui = new UiFixture();
        var bottom = ui.Image("Bottom", 0, 0, 100, 100, Color.red).gameObject.AddComponent<DragLog>();
        var middle = ui.Image("Middle", 0, 0, 100, 100, Color.green).gameObject.AddComponent<DragLog>();
        var broadcast = Overlay(ui, BroadcastHandlerType.PointerDownHandler);
        var top = ui.Image("Top", 0, 0, 100, 100, Color.blue).gameObject.AddComponent<DragLog>();
        ui.Frames();
        // Hits are listed from the top down. The broadcast is at index 1, so its target is index
        // 2, Middle; neither Top at index 0 nor Bottom at index 3 may hear the event.
        Assert.Equal(["Top", "Overlay", "Middle", "Bottom"], ui.HitsAt(50, 50));

        broadcast.OnPointerDown(new PointerEventData(ui.Events) { position = new Vector2(50, 50) });

        Assert.Equal((0, 1, 0), (top.Lines.Count, middle.Lines.Count, bottom.Lines.Count));
    }

    [Theory]
    [InlineData(0, BroadcastHandlerType.PointerUpHandler, false, 0)]
    [InlineData(0b1000, BroadcastHandlerType.PointerUpHandler, false, 0)]
    [InlineData(0b11000, BroadcastHandlerType.PointerUpHandler, false, 0b10000)]
    [InlineData(0b10000, BroadcastHandlerType.ScrollHandler, true, 0b10000010000)]
    public void SetHandlerStateChangesOnlyItsBit(int start, BroadcastHandlerType type, bool on, int expected)
    {
        // Each mask has one binary digit per enum value. Clearing PointerUpHandler turns 0b11000
        // into 0b10000, so it is bit 3; setting ScrollHandler adds bit 10 to bit 4. The first two
        // rows show that clearing works the same whether or not the bit was set, so it is no
        // toggle.
        using var ui = new UiFixture();
        var broadcast = Overlay(ui);
        // The start mask is built through SetHandlerState too, one bit per call. Running up to 10
        // includes ScrollHandler, and the second loop reads back the same range so that a change
        // to a neighbouring bit shows.
        for (int bit = 0; bit <= 10; bit++)
        {
            if ((start & (1 << bit)) != 0)
                broadcast.SetHandlerState((BroadcastHandlerType)bit, true);
        }
        broadcast.SetHandlerState(type, on);
        for (int bit = 0; bit <= 10; bit++)
            Assert.Equal((expected & (1 << bit)) != 0, broadcast.IsState((BroadcastHandlerType)bit));
    }

    /// <summary>Reads the flag in the frame's update pass, after the event system (created later, so updated later).</summary>
    public sealed class FlagReader : MonoBehaviour
    {
        /// <summary>
        /// Starts true and can only go to false, so one frame with the flag down is remembered even
        /// after later frames see it up again.
        /// </summary>
        public bool SeenInUpdate = true;

        protected override void Update()
        {
            if (!VAzirButton.NormalClick)
                SeenInUpdate = false;
        }
    }

    /// <summary>
    /// Logs each event in order of arrival, so tests can check the sequence as well as the number
    /// of calls.
    /// </summary>
    public sealed class DragLog : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
    {
        public readonly List<string> Lines = new();

        public void OnBeginDrag(PointerEventData eventData) => Lines.Add("BeginDrag");
        public void OnDrag(PointerEventData eventData) => Lines.Add("Drag");
        public void OnEndDrag(PointerEventData eventData) => Lines.Add("EndDrag");
        public void OnPointerDown(PointerEventData eventData) => Lines.Add("Down");
    }
}
