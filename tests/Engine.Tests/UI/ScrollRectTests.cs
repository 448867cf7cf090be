/*
 * Drives ScrollRect and Scrollbar with simulated mouse, wheel and key input and checks where the
 * content lands. Each test makes its own UiFixture, sets up the widgets, feeds input and runs
 * frames so that they react before a value is read. Input y runs upwards, and the content hangs by
 * its top, so Y is 0 at the top and grows as the content moves up, to 400 for 600 of content in a
 * view of 200. DragBy leaves the button down, so a test that calls it releases the button itself.
 */
using TestPeers;

namespace Engine.Tests.UI;

/// <summary>A 200 × 200 view at (100, 100) over content 600 high hanging from its top; frames are 1/60 s on the manual clock.</summary>
public class ScrollRectTests
{
    /// <summary>
    /// Turns the 30 frames of the deceleration test into the half second its exponent needs.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Pins the content's top to the view's top and stretches it across, so a sizeDelta.x of 0
    /// means the view's full width and contentHeight alone decides the scroll range: 600 - 200 =
    /// 400, or nothing to scroll at 100. One frame runs before the caller gets the scroll rect.
    /// </summary>
    private static ScrollRect Scroller(UiFixture ui, ScrollRect.MovementType type, float contentHeight = 600)
    {
        var scroll = ui.Image("Scroll", 100, 100, 200, 200, Color.white).gameObject.AddComponent<ScrollRect>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(scroll.transform, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = type;
        ui.Frames();
        return scroll;
    }

    /// <summary>Presses at (200, y0), crosses the drag threshold by 15 pixels, then moves by <paramref name="dy"/> in <paramref name="steps"/> frames.</summary>
    private static void DragBy(UiFixture ui, float y0, float dy, int steps = 5)
    {
        ui.Input.MoveMouse(200, y0);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        // The content follows the pointer from here, not from y0: with y0 = 150 and dy = 60 the
        // pointer goes to 165 and then to 225, and the content moves 60. The sign makes the
        // threshold move go the same way as the drag.
        float start = y0 + MathF.Sign(dy) * 15;
        ui.Input.MoveMouse(200, start);
        ui.Frames();
        // Equal steps keep the speed even, which matters to the inertia tests: 60 over 6 frames is
        // 10 a frame, or 600 a second. The last step lands exactly on start + dy.
        for (int i = 1; i <= steps; i++)
        {
            ui.Input.MoveMouse(200, start + dy * i / steps);
            ui.Frames();
        }
    }

    private static float Y(ScrollRect s) => s.content!.anchoredPosition.y;

    /// <summary>
    /// In the elastic case 100 × 0.55 / 200 is 0.275, 1 - 1 / 1.275 is 0.2157, and 200 times that
    /// is 43.137, negative because the content hangs below its resting place. Y is read with the
    /// button still down, before a release lets the content spring back.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f)]
    [InlineData(ScrollRect.MovementType.Elastic, -43.137f)]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    public void PullingPastTheTopFollowsTheMovementType(ScrollRect.MovementType type, float expected)
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, type);
        // Down by 100 from the top: free, rubber-banded by (1 - 1 / (100 × 0.55 / 200 + 1)) × 200, or stopped.
        DragBy(ui, 250, -100);
        Assert.Equal(expected, Y(scroll), 2);
        ui.Input.Release();
    }

    /// <summary>
    /// The move to 165 crosses the drag threshold, and the content then follows from there: 285 -
    /// 165 = 120. The 60 pixels sideways must leave x at 0 because Scroller turned horizontal
    /// scrolling off.
    /// </summary>
    [Fact]
    public void DraggingMovesTheContentWithThePointerOnTheScrollingAxisOnly()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        ui.Input.MoveMouse(200, 150);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        ui.Input.MoveMouse(200, 165);
        ui.Frames();
        ui.Input.MoveMouse(260, 285);
        ui.Frames();
        Assert.Equal(new Vector2(0, 120), scroll.content!.anchoredPosition);
    }

    [Fact]
    public void ReleasedPastTheEdgeContentSpringsBackInUnscaledTime()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        // A stopped game clock shows that the spring runs on unscaled time. The value is static,
        // so the finally block puts it back even when an assertion throws.
        Time.timeScale = 0f;
        try
        {
            DragBy(ui, 250, -100);
            ui.Input.Release();
            // The downward pull still carries it a little; then it comes back without passing the edge.
            for (int i = 0; i < 30; i++)
            {
                ui.Frames();
                // The content starts near -43, so -60 leaves room for the carry, while 0 as the
                // upper limit catches any overshoot past the edge.
                Assert.InRange(Y(scroll), -60f, 0f);
            }
            Assert.InRange(Y(scroll), -1f, 0f);
            ui.Frames(60);
            // A further second must bring the content to rest, with a velocity of exactly zero and
            // not merely a small one.
            Assert.Equal(0f, Y(scroll), 2);
            Assert.Equal(Vector2.zero, scroll.velocity);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    /// <summary>
    /// The content is at 60 when released. Even at the pointer's full 600 a second it would coast
    /// only about 190 in the half second, well short of the end at 400, so only the deceleration
    /// acts on the speed.
    /// </summary>
    [Fact]
    public void ReleasedContentCoastsAndSlowsByTheDecelerationRate()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        DragBy(ui, 150, 60, steps: 6);
        ui.Input.Release();
        ui.Frames();
        float v0 = scroll.velocity.y;
        float y0 = Y(scroll);
        Assert.True(v0 > 100f, $"velocity at release {v0}");
        ui.Frames(30);
        // Half a second later: the speed has fallen to 0.135^0.5 of itself, and the content went on upwards.
        Assert.Equal(v0 * MathF.Pow(0.135f, 30 * Dt), scroll.velocity.y, 1);
        Assert.True(Y(scroll) > y0);
        // Cuts the coasting short while there is still speed left; the exact comparison after five
        // frames would catch any remaining drift.
        scroll.StopMovement();
        float stopped = Y(scroll);
        ui.Frames(5);
        Assert.Equal(stopped, Y(scroll));
    }

    /// <summary>
    /// The same drag as in the coasting test, so the content would run on if inertia were still on.
    /// The position is taken one frame after the release and must then stay exactly the same.
    /// </summary>
    [Fact]
    public void WithoutInertiaReleasedContentStops()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        scroll.inertia = false;
        DragBy(ui, 150, 60, steps: 6);
        ui.Input.Release();
        ui.Frames();
        float y = Y(scroll);
        ui.Frames(10);
        Assert.Equal(y, Y(scroll));
    }

    [Fact]
    public void TheWheelScrollsBySensitivityAndClampedContentStopsAtItsEnd()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Clamped);
        scroll.scrollSensitivity = 30;
        // The middle of the view, so that the wheel event reaches the scroll rect.
        ui.Input.MoveMouse(200, 200);
        ui.Frames();
        // Towards the user: the content goes up.
        ui.Input.Scroll(0, -2);
        ui.Frames();
        Assert.Equal(60f, Y(scroll), 3);
        // 100 notches ask for 3000 more, but the content stops at 400.
        ui.Input.Scroll(0, -100);
        ui.Frames();
        Assert.Equal(400f, Y(scroll), 3);
        // One notch back gives 400 - 30 = 370, so the distance cut off at the end was not stored
        // up.
        ui.Input.Scroll(0, 1);
        ui.Frames();
        Assert.Equal(370f, Y(scroll), 3);
    }

    /// <summary>
    /// BottomToTop makes a bar value of 1 mean the top, the same as verticalNormalizedPosition. The
    /// handle's size is the visible share of the content, 200 / 600.
    /// </summary>
    [Fact]
    public void NormalizedPositionAndTheScrollbarFollowEachOther()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        var bar = ui.Image("Bar", 300, 100, 20, 200, Color.gray).gameObject.AddComponent<Scrollbar>();
        var handle = ui.Image("Handle", 0, 0, 20, 20, Color.black, bar.transform);
        UiFixture.Fill(handle.rectTransform);
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        ui.Frames();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(1f / 3f, bar.size, 3);

        // Setting the position moves the content at once; the bar is checked only after a frame
        // has run.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, Y(scroll), 3);
        ui.Frames();
        Assert.Equal(0f, bar.value, 3);

        // In the other direction no frame is needed: (1 - 0.25) × 400 = 300.
        bar.value = 0.25f;
        Assert.Equal(300f, Y(scroll), 3);
        Assert.Equal(0.25f, scroll.normalizedPosition.y, 3);
    }

    [Fact]
    public void DraggingTheScrollbarHandleScrollsTheContent()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        var bar = ui.Image("Bar", 300, 100, 20, 200, Color.gray).gameObject.AddComponent<Scrollbar>();
        var handle = ui.Image("Handle", 0, 0, 20, 20, Color.black, bar.transform);
        UiFixture.Fill(handle.rectTransform);
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        ui.Frames();
        // The handle is a third of the bar at its top (233..300); dragging it down by a third of the rest (133 × 0.5).
        ui.Input.MoveMouse(310, 260);
        ui.Frames();
        ui.Input.Press();
        ui.Frames();
        ui.Input.MoveMouse(310, 260 - 200f / 3f);
        ui.Frames(2);
        ui.Input.Release();
        ui.Frames();
        // The whole move counts from the press point: 66.7 of 133.3 free pixels is 0.5, which is
        // half of the 400 scroll range. The content is compared in whole units only, because the
        // thirds do not divide evenly.
        Assert.Equal(0.5f, bar.value, 2);
        Assert.Equal(200f, Y(scroll), 0);
    }

    [Fact]
    public void PressingBesideTheHandlePagesTowardsThePointerAndArrowsStep()
    {
        using var ui = new UiFixture();
        var bar = ui.Image("Bar", 300, 100, 20, 200, Color.gray).gameObject.AddComponent<Scrollbar>();
        var handle = ui.Image("Handle", 0, 0, 20, 20, Color.black, bar.transform);
        UiFixture.Fill(handle.rectTransform);
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.size = 0.2f;
        bar.value = 1f;
        // The listener is added after the starting value is set, so the list holds only the steps
        // made by paging.
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);
        ui.Frames();
        // The handle spans 40 of the bar's 200; at 0.6 it covers 196..236, under the pointer at 200.
        ui.Input.MoveMouse(310, 200);
        ui.Frames();
        ui.Input.Press();
        // Held for ten frames, the press repeats by one handle size each time: 1 to 0.8 to 0.6.
        // There the handle has come under the pointer and paging must stop, so a third entry would
        // mean it went too far.
        ui.Frames(10);
        ui.Input.Release();
        ui.Frames(3);
        Assert.Equal(new[] { 0.8f, 0.6f }, values.Select(v => MathF.Round(v, 3)));
        // Selected by the press: the arrows move it a tenth.
        ui.Input.KeyDown(KeyCode.DownArrow);
        ui.Frames();
        ui.Input.KeyUp(KeyCode.DownArrow);
        ui.Frames();
        Assert.Equal(0.5f, bar.value, 3);
    }

    /// <summary>
    /// Content of 100 fits in the 200 view and content of 600 does not. A permanent bar shows
    /// either way, and plain AutoHide lays the bar over the viewport. Only the expanding mode
    /// narrows the viewport, by the bar's 20 plus the spacing of 5, and only while the bar is
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, 100f, true, 0f)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 100f, false, 0f)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 600f, true, 0f)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, 100f, false, 0f)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, 600f, true, -25f)]
    public void ScrollbarsShowWhenTheyMustAndMayGiveTheirRoomToTheViewport(ScrollRect.ScrollbarVisibility visibility, float contentHeight, bool shown, float viewportWidthChange)
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic, contentHeight);
        var view = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        view.SetParent(scroll.transform, false);
        UiFixture.Fill(view);
        scroll.content!.SetParent(view, false);
        scroll.viewport = view;
        // The bar is a child of the scroll rect, not of the viewport, so it keeps its place at the
        // right edge when the viewport gets narrower.
        var bar = ui.Image("Bar", 0, 0, 20, 200, Color.gray, scroll.transform).gameObject.AddComponent<Scrollbar>();
        var barRect = (RectTransform)bar.transform;
        barRect.anchorMin = new Vector2(1, 0);
        barRect.anchorMax = new Vector2(1, 1);
        barRect.pivot = new Vector2(1, 1);
        barRect.sizeDelta = new Vector2(20, 0);
        barRect.anchoredPosition = Vector2.zero;
        scroll.verticalScrollbar = bar;
        scroll.verticalScrollbarSpacing = 5;
        scroll.verticalScrollbarVisibility = visibility;
        ui.Frames(3);
        Assert.Equal(shown, bar.gameObject.activeSelf);
        Assert.Equal(viewportWidthChange, view.sizeDelta.x, 3);
    }

    [Fact]
    public void ABeginDragSentAgainMidDragRestartsFromWhereThePointerIs()
    {
        using var ui = new UiFixture();
        var scroll = Scroller(ui, ScrollRect.MovementType.Elastic);
        DragBy(ui, 150, 40, steps: 2);
        float y = Y(scroll);
        // What a list that moved its content under the pointer does: begin again with the drag's own event.
        var data = new PointerEventData(ui.Events) { position = new Vector2(200, 205), button = PointerEventData.InputButton.Left };
        // The drag so far has moved the content to 40, and this puts it at 20. The new begin must
        // take 20 and pointer 205 as its start, so that 215 gives 30; measured from the first
        // start at 165 it would give 50.
        scroll.content!.anchoredPosition += new Vector2(0, -20);
        scroll.OnBeginDrag(data);
        data.position = new Vector2(200, 215);
        scroll.OnDrag(data);
        Assert.Equal(y - 20 + 10, Y(scroll), 3);
        // Nothing is asserted from here on: the rebuild and the release have only to run without
        // an exception.
        scroll.Rebuild(CanvasUpdate.PostLayout);
        ui.Input.Release();
        ui.Frames();
    }
}
