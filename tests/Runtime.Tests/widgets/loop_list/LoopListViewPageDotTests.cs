/*
 * Checks the row of page dots that follows a loop list's data count and snapped item. A helper
 * builds the dots from a small template and ties them to a list, and Marks turns their state into
 * a string that the tests compare. Count changes and frames on the list drive the dots through its
 * events, so the tests do not redraw them by hand. Surplus dots are hidden and reused rather than
 * destroyed.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.LoopList;

public class LoopListViewPageDotTests
{
    private static readonly Vector2 Small = new(10, 10);
    private static readonly Vector2 Big = new(20, 20);

    /// <summary>
    /// The configure callback runs after the view is assigned, so the sprites set there must still
    /// reach the dots.
    /// </summary>
    private static LoopListViewPageDot Dots(UiFixture ui, LoopListView? view, LoopListViewPageDot.DotShowMethod method = LoopListViewPageDot.DotShowMethod.ScaleSize,
        Action<LoopListViewPageDot>? configure = null)
    {
        var template = WidgetScene.Centered("Dot", ui.Canvas.transform, 5, 5, active: false);
        template.gameObject.AddComponent<Image>();
        return WidgetScene.Add<LoopListViewPageDot>(ui, "Dots", 0, 0, 200, 20, d =>
        {
            d.mTemplate = template.gameObject;
            d.mShowMethod = method;
            d.mSmallSize = Small;
            d.mBigSizeSize = Big;
            d.ListView = view;
            configure?.Invoke(d);
        });
    }

    /// <summary>
    /// Gives one character per child in order: '-' for a dot hidden by a zero scale, 'O' for the
    /// big size and 'o' for another size. Hidden dots remain children, so the string does not get
    /// shorter when the count falls.
    /// </summary>
    private static string Marks(LoopListViewPageDot dots)
    {
        var marks = new List<char>();
        foreach (Transform t in dots.transform)
        {
            var rt = (RectTransform)t;
            marks.Add(rt.localScale.x == 0f ? '-' : rt.sizeDelta == Big ? 'O' : 'o');
        }
        return new string(marks.ToArray());
    }

    [Fact]
    public void WithNoSnappedItemYetTheLastDotIsMarked()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui, itemSize: 100);
        list.SetCountAndDataCount(5, 5, true, false);
        var dots = Dots(ui, list);
        Assert.Equal(-1, list.CurSnapNearestItemIndex);
        // The index is -1 as nothing has snapped, and the mark lands on dot 4 of 0 to 4, just as
        // -1 wraps into five data entries.
        Assert.Equal("ooooO", Marks(dots));
    }

    [Fact]
    public void FewerEntriesHideTheSurplusDotsWhichComeBackWithMore()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui, itemSize: 100);
        list.SetCountAndDataCount(5, 5, true, false);
        var dots = Dots(ui, list);
        list.SetCountAndDataCount(3, 3, true, false);
        Assert.Equal("ooO--", Marks(dots));
        list.SetCountAndDataCount(5, 5, true, false);
        Assert.Equal("ooooO", Marks(dots));
        Assert.Equal(5, dots.transform.childCount);
    }

    [Fact]
    public void TheDotOfTheSnappedItemsDataEntryIsMarked()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui, itemSize: 100, configure: l =>
        {
            l.ItemSnapEnable = true;
            l.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
            l.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        });
        // A count of -1 makes the list endless over five data entries, so item 12 stands for entry
        // 12 % 5 = 2.
        list.SetCountAndDataCount(-1, 5, true, false);
        var dots = Dots(ui, list);
        list.MovePanelToItemIndex(11, 0);
        ui.Frames();
        // Item 11 at the top, item 12 in the centre: data entry 2.
        Assert.Equal(12, list.CurSnapNearestItemIndex);
        Assert.Equal("ooOoo", Marks(dots));
    }

    [Fact]
    public void TheSameViewTwiceListensOnceAndAnotherViewTakesOver()
    {
        using var ui = new UiFixture();
        var list = ListProbe.Build(ui, itemSize: 100);
        list.SetCountAndDataCount(5, 5, true, false);
        var dots = Dots(ui, list);
        // A second subscription would survive the single removal that follows, and the count
        // change to 4 would then bring dots back.
        dots.ListView = list;
        dots.ListView = null;
        Assert.Equal("-----", Marks(dots));
        list.SetCountAndDataCount(4, 4, true, false);
        Assert.Equal("-----", Marks(dots));

        var other = ListProbe.Build(ui, itemSize: 100);
        other.SetCountAndDataCount(2, 2, true, false);
        dots.ListView = other;
        // The new view has two entries: two of the five dots are shown again and the other three
        // stay hidden.
        Assert.Equal("oO---", Marks(dots));
        EngineObject.Destroy(dots.gameObject);
        ui.Frames();
        // There is nothing to assert: the test passes if this change does not reach the destroyed
        // dots and throw.
        other.SetCountAndDataCount(3, 3, true, false);
    }

    [Fact]
    public void SpriteDotsSwapSpritesAndMayTakeTheirNativeSize()
    {
        using var ui = new UiFixture();
        var big = Sprite.Create(new Texture2D(16, 12), new Rect(0, 0, 16, 12), new Vector2(0.5f, 0.5f));
        var small = Sprite.Create(new Texture2D(6, 6), new Rect(0, 0, 6, 6), new Vector2(0.5f, 0.5f));
        var list = ListProbe.Build(ui, itemSize: 100);
        list.SetCountAndDataCount(3, 3, true, false);
        var dots = Dots(ui, list, LoopListViewPageDot.DotShowMethod.Sprite, d =>
        {
            d.mBigDot = big;
            d.mSmallDot = small;
            d.mSetNativeSize = true;
        });
        // The component search includes the object it starts from, so an image on the dots' own
        // root has to be left out.
        var images = dots.GetComponentsInChildren<Image>().Where(i => i.gameObject != dots.gameObject).ToArray();
        Assert.Equal(new[] { small, small, big }, images.Select(i => i.sprite));
        // The native size comes from the sprite's 16 by 12 rectangle and takes the place of the
        // configured big size of 20 by 20.
        Assert.Equal(new Vector2(16, 12), images[2].rectTransform.sizeDelta);
        Assert.Equal(new Vector2(6, 6), images[0].rectTransform.sizeDelta);
    }
}
