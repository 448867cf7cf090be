/*
 * Checks the arrows that hint at more content, for the recycling grid and for the platform's
 * ScrollRect. The arrow components compare content and view edges during frame updates and show
 * the result as scale: 1 for shown, 0 for hidden. Every arrow here starts at 0.5, a value neither
 * outcome produces, so a remaining 0.5 proves that the arrow was not touched. Each test therefore
 * moves the content first, then runs a frame, and only then reads the scales.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Scroll;

public class ScrollArrowTests
{
    private static Transform Arrow(UiFixture ui, string name, float scale)
    {
        // The arrow hangs on the canvas, not on the scroller, so no movement or layout of the
        // content can affect it.
        var t = WidgetScene.Centered(name, ui.Canvas.transform, 10, 10);
        t.localScale = new Vector3(scale, scale, scale);
        return t;
    }

    private static ScrollerViewArrow Arrows(UiFixture ui, GridProbe grid, float startScale = 0.5f)
    {
        var arrows = new GameObject("Arrows").AddComponent<ScrollerViewArrow>();
        arrows.Scroller = grid;
        arrows.TopArrow = Arrow(ui, "Top", startScale);
        arrows.BottomArrow = Arrow(ui, "Bottom", startScale);
        arrows.LeftArrow = Arrow(ui, "Left", startScale);
        arrows.RightArrow = Arrow(ui, "Right", startScale);
        return arrows;
    }

    private static float Scale(Transform? t) => t!.localScale.x;

    [Fact]
    public void ContentThatNeverMovedFromTheOriginIsNotChecked()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        var arrows = Arrows(ui, grid);
        // The count is never set, so the content box keeps its centre at the origin and even
        // several frames leave the arrows alone.
        ui.Frames(3);
        Assert.Equal(0.5f, Scale(arrows.TopArrow));
        Assert.Equal(0.5f, Scale(arrows.BottomArrow));
    }

    [Fact]
    public void AVerticalGridAtItsTopShowsOnlyTheArrowTowardsMoreContentAndOnlyVerticalOnes()
    {
        using var ui = new UiFixture();
        // Both axes are enabled on purpose: the layout is still vertical, and it decides which
        // pair of arrows is used.
        var grid = GridProbe.Build(ui, configure: g => g.scrollbarHorizontal.enable = true);
        var arrows = Arrows(ui, grid);
        grid.Count = 10;
        ui.Frames();
        // The grid rests with its top flush with the view's, so nothing lies above and seven of
        // the ten rows lie below.
        Assert.Equal(0f, Scale(arrows.TopArrow));
        Assert.Equal(1f, Scale(arrows.BottomArrow));
        Assert.Equal(0.5f, Scale(arrows.LeftArrow));
        Assert.Equal(0.5f, Scale(arrows.RightArrow));
        // The 1000-unit box is now centred on the 300-unit view, with 350 units hidden at each
        // end. A centre at the origin does not stop the check once the content has moved.
        grid.MoveTo(0, 0);
        ui.Frames();
        Assert.Equal((1f, 1f), (Scale(arrows.TopArrow), Scale(arrows.BottomArrow)));
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(5.5f, 1f)]
    public void ContentPastTheViewByExactlyTheOffsetKeepsTheArrowHidden(float past, float shown)
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui);
        var arrows = Arrows(ui, grid);
        grid.Count = 10;
        // The content's bottom ends 'past' units below the view's.
        grid.MoveTo(0, 350 - past);
        ui.Frames();
        Assert.Equal(shown, Scale(arrows.BottomArrow));
        // The top lies hundreds of units above the view in both cases, so only the bottom arrow
        // depends on the offset.
        Assert.Equal(1f, Scale(arrows.TopArrow));
    }

    [Fact]
    public void AHorizontalGridUsesTheSideArrows()
    {
        using var ui = new UiFixture();
        var grid = GridProbe.Build(ui, width: 300, height: 100, configure: g =>
        {
            g.scrollbarVertical.enable = false;
            g.scrollbarHorizontal.enable = true;
            g.scrollLayoutInfo.layoutType = ScrollLayoutInfo.GridLayoutType.Horizontal;
        });
        var arrows = Arrows(ui, grid);
        grid.Count = 10;
        ui.Frames();
        // The grid starts at its left end, so further content lies only to the right.
        Assert.Equal((0f, 1f), (Scale(arrows.LeftArrow), Scale(arrows.RightArrow)));
        Assert.Equal(0.5f, Scale(arrows.TopArrow));
    }

    [Fact]
    public void AScrollRectsArrowsFollowItsContentAgainstItsViewport()
    {
        using var ui = new UiFixture();
        var scroll = ui.Image("Scroll", 100, 100, 200, 200, Color.white).gameObject.AddComponent<ScrollRect>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(scroll.transform, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // The width is stretched between the anchors, so 0 means as wide as the parent; the height
        // is a fixed 600, three times the view.
        content.sizeDelta = new Vector2(0, 600);
        scroll.content = content;
        scroll.horizontal = false;
        var arrows = new GameObject("Arrows").AddComponent<ScrollRectArrow>();
        arrows.ScrollRect = scroll;
        arrows.TopArrow = Arrow(ui, "Top", 0.5f);
        arrows.BottomArrow = Arrow(ui, "Bottom", 0.5f);
        ui.Frames(2);
        // The content still sits at position zero, and as with the grid this leaves the arrows
        // unchecked.
        Assert.Equal(0.5f, Scale(arrows.TopArrow));

        // Three units are hidden above, within the tolerance, so the top arrow is hidden; 600 -
        // 200 - 3 = 397 units remain below.
        content.anchoredPosition = new Vector2(0, 3);
        ui.Frames();
        Assert.Equal((0f, 1f), (Scale(arrows.TopArrow), Scale(arrows.BottomArrow)));
        // Position 0 is the bottom end, which puts 400 units above the view and none below.
        scroll.verticalNormalizedPosition = 0f;
        ui.Frames();
        Assert.Equal((1f, 0f), (Scale(arrows.TopArrow), Scale(arrows.BottomArrow)));
    }

    [Fact]
    public void WithAViewportTheArrowsCompareTheContentWithTheViewportNotTheWholeScrollRect()
    {
        using var ui = new UiFixture();
        var scroll = ui.Image("Scroll", 100, 100, 200, 200, Color.white).gameObject.AddComponent<ScrollRect>();
        // The viewport is the middle 100 units of the scroll rectangle's height.
        var viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        viewport.SetParent(scroll.transform, false);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.offsetMin = new Vector2(0, 50);
        viewport.offsetMax = new Vector2(0, -50);
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(viewport, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // The content is 40 units taller than the viewport but 60 shorter than the scroll
        // rectangle, so the two comparisons give different answers.
        content.sizeDelta = new Vector2(0, 140);
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var arrows = new GameObject("Arrows").AddComponent<ScrollRectArrow>();
        arrows.ScrollRect = scroll;
        arrows.TopArrow = Arrow(ui, "Top", 0.5f);
        arrows.BottomArrow = Arrow(ui, "Bottom", 0.5f);

        // 20 units past the viewport at either end, yet inside the scroll rectangle itself.
        content.anchoredPosition = new Vector2(0, 20);
        ui.Frames();
        // Measured against the scroll rectangle, which reaches 50 units further at both ends, both
        // arrows would be hidden.
        Assert.Equal((1f, 1f), (Scale(arrows.TopArrow), Scale(arrows.BottomArrow)));

        // Flush with the viewport's top, 40 units past its bottom.
        content.anchoredPosition = new Vector2(0, 0);
        ui.Frames();
        // Position zero is checked here because the content was moved away from it before.
        Assert.Equal((0f, 1f), (Scale(arrows.TopArrow), Scale(arrows.BottomArrow)));
    }
}
