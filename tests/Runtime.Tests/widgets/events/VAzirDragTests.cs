/*
 * Drags a card across a canvas with the simulated mouse and checks its position, the events raised
 * and what a drop target hears. `Card` supplies the canvas rectangle that a drag needs, and
 * `Record` turns the begin, drag and end events into text. Most expected numbers follow from one
 * gesture: from (110, 115) by (60, 40) in four steps, or (15, 10) a step. The last test uses the
 * rotating variant, where the same gesture turns the card instead of moving it.
 */
using Engine;
using RuntimeTests.Foundation;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Events;

/// <summary>A 50 × 50 card at (100, 100) dragged over the canvas; positions are screen pixels, y up.</summary>
public class VAzirDragTests
{
    private static T Card<T>(UiFixture ui, Action<T>? configure = null) where T : VAzirDrag =>
        WidgetScene.Add<T>(ui, "Card", 100, 100, 50, 50, d =>
        {
            d.canvasRectangle = (RectTransform)ui.Canvas.transform;
            // Runs after the canvas rectangle is set, so a test can still replace it, even with
            // null.
            configure?.Invoke(d);
        });

    /// <summary>
    /// The first two numbers are the pointer's position in canvas space and the last two its
    /// movement in that step.
    /// </summary>
    private static List<string> Record(VAzirDrag drag)
    {
        var log = new List<string>();
        drag.beginDrag.AddListener((x, y, dx, dy) => log.Add($"begin {x} {y} {dx} {dy}"));
        drag.drag.AddListener((x, y, dx, dy) => log.Add($"drag {x} {y} {dx} {dy}"));
        drag.endDrag.AddListener((x, y, dx, dy) => log.Add($"end {x} {y} {dx} {dy}"));
        return log;
    }

    private static Vector2 Position(Component c) => ((RectTransform)c.transform).anchoredPosition;

    [Theory]
    [InlineData(true, 145f, 130f)]
    [InlineData(false, 100f, 130f)]
    public void TheCardKeepsItsGrabOffsetAndFollowsOnlyItsEnabledAxes(bool moveX, float x, float y)
    {
        using var ui = new UiFixture();
        var card = Card<VAzirDrag>(ui, d => d.IsMoveX = moveX);
        var log = Record(card);
        // Pressed at (110, 115); the drag begins one step later, at (125, 125), and the card keeps that offset to the pointer.
        WidgetScene.DragBy(ui, 110, 115, 60, 40, steps: 4);
        // The pointer ends at (170, 155), which is (45, 30) past the point where the drag began,
        // so the card goes from (100, 100) to (145, 130). With `IsMoveX` off, x stays at 100.
        Assert.Equal(new Vector2(x, y), Position(card));
        ui.Input.Release();
        ui.Frames();
        // Canvas space has its origin at the canvas's centre (640, 360).
        Assert.Equal("begin -515 -235 0 0", log[0]);
        // (170, 155) less the centre (640, 360) gives (-470, -205). The events describe the
        // pointer, so they are the same when an axis is locked.
        Assert.Equal("drag -470 -205 15 10", log[^2]);
        Assert.Equal("end -470 -205 0 0", log[^1]);
    }

    [Fact]
    public void ATargetWithoutARectangleMovesByItsLocalPositionOnTheCanvasPlane()
    {
        using var ui = new UiFixture();
        var plain = new GameObject("Plain");
        plain.transform.SetParent(ui.Canvas.transform, false);
        plain.transform.localPosition = new Vector3(5, 6, 7);
        var card = Card<VAzirDrag>(ui, d => d.moveTransform = plain.transform);
        WidgetScene.DragBy(ui, 110, 115, 60, 40, steps: 4);
        // The target moves by the same (45, 30), from (5, 6) to (50, 36), while its depth of 7
        // becomes 0. The card only serves as the handle and stays put.
        Assert.Equal(new Vector3(50, 36, 0), plain.transform.localPosition);
        Assert.Equal(new Vector2(100, 100), Position(card));
        ui.Input.Release();
        ui.Frames();
    }

    // Steps smaller than the card keep it under the pointer, as a finger's drag does.
    private static void Glide(UiFixture ui, Vector2 from, Vector2 to)
    {
        // At most 10 pixels a step: the first glide covers about 247 pixels and so takes 25 steps.
        int steps = (int)MathF.Ceiling((to - from).magnitude / 10f);
        for (int i = 1; i <= steps; i++)
        {
            // The last fraction is exactly 1, so the pointer ends on the target point.
            var p = Vector2.Lerp(from, to, (float)i / steps);
            ui.Input.MoveMouse(p.x, p.y);
            ui.Frames();
        }
    }

    [Fact]
    public void ADropTargetHearsTheDragEnterLeaveAndTheDropOnce()
    {
        using var ui = new UiFixture();
        var slot = WidgetScene.Add<VAzirDrop>(ui, "Slot", 300, 100, 100, 100);
        ui.Image("Other", 300, 300, 100, 100, Color.white);
        var log = new List<string>();
        slot.pointerEnter.AddListener(go => log.Add("enter " + go.name));
        slot.pointerExit.AddListener(go => log.Add("exit " + go.name));
        slot.drop.AddListener(go => log.Add("drop " + go.name));
        Card<VAzirDrag>(ui);
        // Pressed left of the centre: once past the drag threshold the pointer is at the card's centre.
        ui.Input.MoveMouse(105, 122);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        Glide(ui, new Vector2(105, 122), new Vector2(350, 150));
        // Resting on the slot for three frames must not repeat the enter event.
        ui.Frames(3);
        Assert.Equal(new[] { "enter Card" }, log);
        Glide(ui, new Vector2(350, 150), new Vector2(350, 350));
        Assert.Equal(new[] { "enter Card", "exit Card" }, log);
        Glide(ui, new Vector2(350, 350), new Vector2(350, 150));
        ui.Input.Release();
        ui.Frames(2);
        // The drop goes to the object right behind the card; the slot hears no exit when the drag ends.
        Assert.Equal(new[] { "enter Card", "exit Card", "enter Card", "drop Card" }, log);
        // Plain hovering raises nothing.
        ui.Input.MoveMouse(350, 350);
        ui.Frames();
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void ADragWithoutACanvasRectangleIsRefusedWithAnError()
    {
        using var log = new FoundationLogCapture();
        using var ui = new UiFixture();
        // Built without `Card`, because that helper would fill in the canvas rectangle this test
        // needs to be missing.
        var card = WidgetScene.Add<VAzirDrag>(ui, "Card", 100, 100, 50, 50);
        var events = Record(card);
        WidgetScene.DragBy(ui, 110, 115, 60, 40, steps: 4);
        ui.Input.Release();
        ui.Frames();
        Assert.Equal(new Vector2(100, 100), Position(card));
        // The refusal comes before any event: neither begin, drag nor end is raised, and the card
        // keeps its place.
        Assert.Empty(events);
        Assert.Contains("Error:必须在canvasRectangle上挂载Canvas", log.Lines);
    }

    [Fact]
    public void TheCanvasIsLookedForAboveTheObjectOnly()
    {
        using var ui = new UiFixture();
        var card = Card<VAzirDrag>(ui, d => d.canvasRectangle = null);
        Assert.True(card.AutoAddCanvas());
        Assert.Same(ui.Canvas.transform, card.CanvasRectangle);

        var loose = new GameObject("Loose", typeof(RectTransform));
        // The canvas sits on the object itself, not on an ancestor, so the search finds nothing
        // and returns false.
        loose.AddComponent<Canvas>();
        var alone = loose.AddComponent<VAzirDrag>();
        Assert.False(alone.AutoAddCanvas());
        Assert.Null(alone.CanvasRectangle);
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 2f, 0f)]
    [InlineData(true, 2f, -120f)]
    public void ARotationDragTurnsOnlyWithAMoveRectangleAndADelta(bool withRectangle, float delta, float turned)
    {
        using var ui = new UiFixture();
        var card = Card<VAzirDragRotation>(ui, d =>
        {
            d.MoveRectangle = withRectangle ? d.transform : null;
            // A zero delta or a missing rectangle is enough to stop the turn; only the last row
            // has both.
            d.Delta = delta;
            d.Space = VAzirDragRotation.self;
        });
        var log = Record(card);
        WidgetScene.DragBy(ui, 110, 115, 60, 40, steps: 4);
        ui.Input.Release();
        ui.Frames();
        Assert.Equal(new Vector2(100, 100), Position(card));
        float yaw = card.transform.localEulerAngles.y;
        // Four steps of 15 pixels times a delta of 2 give 120 degrees, turned the negative way.
        // Euler angles read back from 0 to 360, so -120 is compared as 240.
        Assert.Equal((turned + 360f) % 360f, yaw, 2);
        // Events are still raised in the rows that do not turn, but with a position of zero; only
        // the pointer's movement is passed on.
        Assert.Equal("begin 0 0 0 0", log[0]);
        Assert.Equal("drag 0 0 15 10", log[^2]);
    }
}
