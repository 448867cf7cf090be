/*
 * Repeats the dialog test on a 720 x 1280 screen, because the reference resolution and the panel's
 * place depend on the orientation. It reads drawn pixels to show that the panel fits, then clicks
 * a button by its screen position.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

public sealed class ZarnViewsPortraitTests : IDisposable
{
    private readonly SdkViewScope scope;

    public ZarnViewsPortraitTests()
    {
        scope = new SdkViewScope(720, 1280);
        // Set before any view is made, so that the root canvas is built with the portrait
        // reference.
        ZarnUI.IsLandscape = () => false;
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_portrait_game_scales_from_720_by_1280_and_its_dialog_fits_and_answers()
    {
        var clicks = new List<string>();
        var dialog = ZarnDialog.Instance!;
        dialog.SetAll("t", "m", "l", "r");
        dialog.SetCallback(() => clicks.Add("left"), () => clicks.Add("right"), null);
        dialog.Show();
        scope.Frames();

        var scaler = ZarnUI.GetInstance().rootCanvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(720, 1280), scaler.referenceResolution);
        // The panel (light grey) is drawn inside the screen, centred; beside it the half-dark blocker.
        Assert.Equal((byte)245, scope.Graphics.ColorAt(100, 600)!.Value.r);
        // Light at x = 70 and dark at x = 50 place the panel's left edge between the two.
        Assert.Equal((byte)245, scope.Graphics.ColorAt(70, 640)!.Value.r);
        Assert.True(scope.Graphics.ColorAt(50, 640)!.Value.r < 100);

        // The offsets from the screen's centre are those of the landscape dialog, giving (490,
        // 520), the right button.
        scope.Click(360 + 130, 640 - 180 + 60);

        Assert.Equal(["right"], clicks);
    }
}
