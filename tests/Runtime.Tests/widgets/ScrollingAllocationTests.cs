using RuntimeTests.Widgets.LoopList;
using RuntimeTests.Widgets.Scroll;
using TestPeers;

namespace RuntimeTests.Widgets;

/// <summary>Frames of scrolling lists and grids allocate nothing but the name of each item that enters.</summary>
public class ScrollingAllocationTests
{
    // A name of up to six digits, with its object header, on a 64-bit runtime.
    private const long NameBytes = 48;

    [Fact]
    public void ALoopListAtRestOrMovingWithinItsItemsAllocatesNothing()
    {
        using var ui = new UiFixture();
        ui.Graphics.Recording = false;
        var list = ListProbe.Build(ui);
        list.Quiet = true;
        list.InitListView(100_000);
        ui.Frames(5);
        Assert.Equal(0, Allocations.FewestBytes(() => ui.Frames()));
        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            list.Scroll(0.01f);
            ui.Frames();
        }));
        // 50 units a frame over 20-unit rows: two or three rows enter each frame.
        long moving = Allocations.FewestBytes(() =>
        {
            list.Scroll(50f);
            ui.Frames();
        }, repeats: 100);
        Assert.InRange(moving, 1, 100 * 3 * NameBytes);
    }

    [Fact]
    public void AGridAtRestOrMovingWithinItsCellsAllocatesNothing()
    {
        using var ui = new UiFixture();
        ui.Graphics.Recording = false;
        var grid = GridProbe.Build(ui);
        grid.Quiet = true;
        grid.Count = 100_000;
        ui.Frames(5);
        float y = grid.Center.y;
        Assert.Equal(0, Allocations.FewestBytes(() => ui.Frames()));
        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            y += 0.01f;
            grid.MoveTo(0, y);
            ui.Frames();
        }));
        // 50 units a frame over 100-unit rows: a row enters every other frame.
        long moving = Allocations.FewestBytes(() =>
        {
            y += 50f;
            grid.MoveTo(0, y);
            ui.Frames();
        }, repeats: 100);
        Assert.InRange(moving, 1, 50 * NameBytes);
        // Only the rows a view of 300 can show at once ever got objects.
        Assert.InRange(grid.content!.childCount, 3, 5);
    }
}
