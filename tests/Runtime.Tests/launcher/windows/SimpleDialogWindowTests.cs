/*
 * Tests the boot dialog as the boot scene builds it, with real layout, clicks and click blocking.
 * Tests open the dialog through the static call, run a frame, then click its buttons; the actions
 * leave their names in a shared list and the SDK's exit is counted apart. Opening through
 * BootDialog leads to the same window for as long as it exists.
 */
using Engine;
using TestPeers;

namespace RuntimeTests.Launcher.Windows;

public sealed class SimpleDialogWindowTests : IDisposable
{
    private readonly BootScene scene = new();
    private readonly List<string> ran = new();
    private int exits;

    /// <summary>
    /// The scene field is initialized before this body runs, so the reset inside BootScene comes
    /// before the hook is set.
    /// </summary>
    public SimpleDialogWindowTests() => LaunchSdkHooks.Exit = () => exits++;

    public void Dispose() => scene.Dispose();

    private static SimpleDialogWindow Dialog => SimpleDialogWindow.mInstance!;

    /// <summary>
    /// Makes an action that only notes its name, so the list shows which actions ran and in what
    /// order.
    /// </summary>
    private Action Record(string name) => () => ran.Add(name);

    [Fact]
    public void TheBootComponentFindsTheBootScenesUICamera() =>
        Assert.Same(GameObject.Find("GameCamera")!.GetComponent<TkCamera>(), Launch.FindEventCamera());

    [Fact]
    public void TheDialogStartsHiddenAndShowsItsMessageWhenOpened()
    {
        Assert.False(Dialog.gameObject.activeSelf);
        SimpleDialogWindow.OpenDialog("网络连接失败，点击重试\n错误代码:100", null, null);
        scene.Frames();
        Assert.True(Dialog.gameObject.activeSelf);
        Assert.Equal("网络连接失败，点击重试\n错误代码:100", Dialog.mDesLabel!.text);
        Assert.True(Dialog.mDesLabel.isVisible);
    }

    [Fact]
    public void ASecondOpeningReplacesTheMessageAndBothActions()
    {
        SimpleDialogWindow.OpenDialog("first", Record("confirm 1"), Record("close 1"));
        // Opened while the first is still showing: there is no queue, and the first pair of
        // actions is dropped without running.
        SimpleDialogWindow.OpenDialog("second", Record("confirm 2"), Record("close 2"));
        Assert.Equal("second", Dialog.Description);
        scene.Frames();
        scene.Click(Dialog.mBtnConfirm!);
        Assert.Equal(new[] { "confirm 2" }, ran);
        Assert.False(Dialog.gameObject.activeSelf);

        SimpleDialogWindow.OpenDialog("third", Record("confirm 3"), Record("close 3"));
        scene.Frames();
        scene.Click(Dialog.mBtnClose!);
        Assert.Equal(new[] { "confirm 2", "close 3" }, ran);
        // A supplied close action takes the place of the exit.
        Assert.Equal(0, exits);
    }

    [Fact]
    public void CloseWithoutAnActionExitsOnceAndConfirmWithoutOneOnlyHides()
    {
        SimpleDialogWindow.OpenDialog("quit?", null, null);
        scene.Frames();
        scene.Click(Dialog.mBtnClose!);
        Assert.Equal(1, exits);
        Assert.False(Dialog.gameObject.activeSelf);

        SimpleDialogWindow.OpenDialog("ok?", null, null);
        scene.Frames();
        scene.Click(Dialog.mBtnConfirm!);
        // Still 1 from the close above, so confirming without an action adds no exit.
        Assert.Equal(1, exits);
        Assert.False(Dialog.gameObject.activeSelf);
        Assert.Empty(ran);
    }

    [Fact]
    public void TheShadeKeepsClicksFromWhatLiesBehindTheDialog()
    {
        int behind = 0;
        var go = new GameObject("Behind");
        go.transform.SetParent(GameObject.Find("UIScaleRoot")!.transform, false);
        var sprite = go.AddComponent<TkSprite>();
        // Covers the whole 1280 by 720 design, so the sprite lies under any point that is clicked.
        sprite.width = 1280;
        sprite.height = 720;
        go.AddComponent<TkButton>().onClick.Add(() => behind++);
        SimpleDialogWindow.OpenDialog("modal", null, null);
        scene.Frames();
        // A point near the screen's corner, far from the centre. The press and release are done by
        // hand because scene.Click aims only at a widget's centre.
        scene.Input.MoveMouse(50, 50);
        scene.Frames();
        scene.Input.Press();
        scene.Frames();
        scene.Input.Release();
        scene.Frames();
        Assert.Equal(0, behind);
        // A click on the shade does not dismiss the dialog either.
        Assert.True(Dialog.gameObject.activeSelf);
    }

    [Fact]
    public void TheLaunchersDialogsGoThroughTheWindowAndWithoutOneOnlyTheErrorIsLogged()
    {
        BootDialog.OpenDialog("from a step", Record("confirm"), null);
        Assert.Equal("from a step", Dialog.Description);
        Assert.True(Dialog.gameObject.activeSelf);

        SimpleDialogWindow.Destroy();
        scene.Frames();
        // Destroying the window also takes away the launcher's way of opening it.
        Assert.Null(BootDialog.Opener);
        using var log = new LogCapture();
        // Both ways in: the launcher's steps and the window's own static.
        BootDialog.OpenDialog("nobody", Record("never"), Record("never"));
        SimpleDialogWindow.OpenDialog("nobody", Record("never"), Record("never"));
        // One error for each of the two calls, and neither runs an action.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("[SimpleDialogWindow] 实例未初始化")));
        Assert.Empty(ran);
    }
}
