/*
 * Draws one 50 × 50 image and checks its rectangle on the surface, whose y runs down, and that a
 * point one pixel outside misses it.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class SmokeUiTests
{
    [Fact]
    public void AnImageIsDrawnAndHit()
    {
        using var ui = new UiFixture();
        ui.Image("A", 100, 100, 50, 50, Color.red);
        ui.Frames();
        Assert.Single(ui.Graphics.LastFrame);
        var call = ui.Graphics.LastFrame[0];
        Assert.Equal(new Rect(100, 720 - 150, 50, 50), call.Bounds);
        Assert.Equal(new[] { "A" }, ui.HitsAt(120, 120));
        Assert.Empty(ui.HitsAt(99, 120));
    }
}
