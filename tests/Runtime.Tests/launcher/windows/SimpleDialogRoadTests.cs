/*
 * Drives the boot dialog's static opening call and its button handlers on a bare headless engine,
 * without the boot scene or any clicks. Dialog adds the component to a new object, which is enough
 * for OpenDialog to reach it through the static instance. That instance and the hooks are static,
 * so Dispose clears them after each test.
 */
using Engine;
using TestPeers;

namespace RuntimeTests.Launcher.Windows;

/// <summary>The boot dialog as the SDK layer uses it: open, confirm, close, and the road without a dialog.</summary>
public sealed class SimpleDialogRoadTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly LogCapture console = new();

    public void Dispose()
    {
        SimpleDialogWindow.Destroy();
        console.Dispose();
        engine.Dispose();
        RuntimeState.Reset();
    }

    private static SimpleDialogWindow Dialog() => new GameObject("SimpleDialogWindow").AddComponent<SimpleDialogWindow>();

    [Fact]
    public void Without_a_dialog_opening_one_is_an_error_and_runs_nothing()
    {
        SimpleDialogWindow.mInstance = null;
        bool ran = false;

        // Both actions set the same flag, so either one running would fail the test.
        SimpleDialogWindow.OpenDialog("text", () => ran = true, () => ran = true);

        Assert.True(console.Contains("[SimpleDialogWindow] 实例未初始化", LogType.Error));
        Assert.False(ran);
    }

    [Fact]
    public void Confirm_closes_the_dialog_and_runs_its_action()
    {
        var dialog = Dialog();
        var ran = new List<string>();

        SimpleDialogWindow.OpenDialog("初始化SDK失败", () => ran.Add("confirm"), () => ran.Add("close"));
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal("初始化SDK失败", dialog.Description);
        dialog.OnConfirmBtnClick();

        // The list holds both actions' marks, so this also shows that the close action did not
        // run.
        Assert.Equal(["confirm"], ran);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, "close")]
    [InlineData(false, "exit")]
    public void Close_runs_its_action_or_else_the_sdks_exit(bool withClose, string expected)
    {
        var dialog = Dialog();
        var ran = new List<string>();
        LaunchSdkHooks.Exit = () => ran.Add("exit");

        SimpleDialogWindow.OpenDialog("x", null, withClose ? () => ran.Add("close") : null);
        dialog.OnCloseBtnClick();

        // With a close action the list holds "close" alone: the SDK's exit is a fallback, not an
        // extra step.
        Assert.Equal([expected], ran);
        Assert.False(dialog.gameObject.activeSelf);
    }
}
