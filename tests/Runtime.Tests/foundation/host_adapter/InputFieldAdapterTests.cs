/*
 * Exercises the adapter that links a UI input field to the host's on-screen keyboard. The
 * constructor installs a recording proxy in the platform factory and then builds a field with the
 * adapter on the same object. Tests tap the field through simulated input and fire host events
 * through the proxy, then compare the recorded calls and the field's text. The proxy is static
 * state, so Dispose puts the previous one back.
 */
using Engine;
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class InputFieldAdapterTests : IDisposable
{
    /// <summary>
    /// The exact call order of one opening and one closing. Tests join these arrays to describe
    /// whole sessions, so a changed order in the adapter breaks several of them.
    /// </summary>
    private static readonly string[] Opened = ["ShowKeyboard", "OnKeyboardConfirm", "OnKeyboardComplete", "OnKeyboardInput"];
    private static readonly string[] Closed = ["HideKeyboard", "OffKeyboardInput", "OffKeyboardConfirm", "OffKeyboardComplete"];

    private readonly UiFixture ui = new();
    private readonly RecordingHostProxy host = new();
    private readonly WebGLProxy previous;
    private readonly InputField field;
    private readonly InputFieldAdapter adapter;

    public InputFieldAdapterTests()
    {
        // The call returns the proxy it replaces, which Dispose needs for restoring it.
        previous = WebGLPlatformFactory.SetProxyForTests(host);
        // A field at (100, 100), 300 x 40, with its label, and the adapter beside it on the same object.
        field = ui.Add<Image>("Field", null, 100, 100, 300, 40).gameObject.AddComponent<InputField>();
        var label = ui.Add<Text>("Text", field.transform, 0, 0, 300, 40);
        label.fontSize = 20;
        field.textComponent = label;
        adapter = field.gameObject.AddComponent<InputFieldAdapter>();
        ui.Frames();
    }

    public void Dispose()
    {
        WebGLPlatformFactory.SetProxyForTests(previous);
        ui.Dispose();
    }

    /// <summary>
    /// The point lies inside the field, which spans 100 to 400 across and 100 to 140 down.
    /// </summary>
    private void Tap() => ui.Click(150, 120);

    private static OnKeyboardInputListenerResult Value(string v) => new() { value = v };

    [Fact]
    public void TheAdapterFindsTheFieldOnItsObject() => Assert.Same(field, adapter.input);

    /// <summary>
    /// The keyboard limit stays 20 whether the field's own limit is none (0), smaller (8) or larger
    /// (40).
    /// </summary>
    [Theory]
    [InlineData("", 0, 20)]
    [InlineData("Lily", 0, 20)]
    [InlineData("Lily", 8, 20)]
    [InlineData("Lily", 40, 20)]
    public void ATapOpensTheKeyboardOnceWithTheFieldsTextAndTheKeyboardsOwnLimit(string text, int limit, double maxLength)
    {
        field.text = text;
        field.characterLimit = limit;
        using var log = new LogCapture();

        // The second tap is logged but opens nothing, because the keyboard is already up: two log
        // lines, one set of host calls.
        Tap();
        Tap();

        Assert.Equal(Opened, host.Calls);
        var option = Assert.Single(host.Shown);
        Assert.Equal((text, maxLength, "go"), (option.defaultValue, option.maxLength, option.confirmType));
        Assert.Equal((false, false), (option.confirmHold, option.multiple));
        Assert.Equal(2, log.Lines.Count(l => l == (LogType.Log, "OnPointerClick")));
    }

    [Fact]
    public void TypedTextReachesTheFieldOnlyWhileItIsBeingEdited()
    {
        Tap();
        Assert.True(field.isFocused);

        host.Fire("KeyboardInput", Value("Li"));
        host.Fire("KeyboardInput", Value("Lily"));
        Assert.Equal("Lily", field.text);

        // Once the field has lost focus, text from the host no longer changes it.
        field.DeactivateInputField();
        host.Fire("KeyboardInput", Value("ignored"));
        Assert.Equal("Lily", field.text);
    }

    [Fact]
    public void AConfirmThenACompleteHideTheKeyboardOnce()
    {
        Tap();
        host.Fire("KeyboardInput", Value("done"));

        // The host sends complete after confirm. The two together must cause one closing, with no
        // callback left subscribed.
        host.Fire("KeyboardConfirm", Value("done"));
        host.Fire("KeyboardComplete", Value("done"));

        Assert.Equal([.. Opened, .. Closed], host.Calls);
        Assert.Empty(host.Subscribers("KeyboardInput"));
        Assert.Empty(host.Subscribers("KeyboardConfirm"));
        Assert.Empty(host.Subscribers("KeyboardComplete"));
        Assert.Single(host.Hidden);
        Assert.Equal("done", field.text);
    }

    [Fact]
    public void ACancelledKeyboardClosesAndTheNextTapOpensItAgainWithTheTextSoFar()
    {
        field.text = "Lily";
        Tap();
        host.Fire("KeyboardInput", Value("Lil"));

        // A complete without a confirm stands for a cancel. It keeps the typed "Lil", so the
        // second keyboard starts from that and not from "Lily".
        host.Fire("KeyboardComplete", Value("Lil"));
        Tap();

        Assert.Equal([.. Opened, .. Closed, .. Opened], host.Calls);
        Assert.Equal(["Lily", "Lil"], host.Shown.Select(o => o.defaultValue));
    }

    [Fact]
    public void LeavingTheFieldOnlyLogs()
    {
        Tap();
        using var log = new LogCapture();

        // Far outside the field, so the pointer leaves it. The keyboard must stay open: no closing
        // calls follow.
        ui.Input.MoveMouse(900, 600);
        ui.Frames(2);

        Assert.Contains((LogType.Log, "OnPointerExit"), log.Lines);
        Assert.Equal(Opened, host.Calls);
    }

    [Fact]
    public void WithTheDefaultProxyTheKeyboardStaysHiddenAndEachTapTriesAgain()
    {
        WebGLPlatformFactory.SetProxyForTests(new DefaultWebGLProxy());
        var click = new PointerEventData(ui.Events);

        // Calls the handler directly so that the exception reaches the test. The second throw
        // shows that a failed opening does not count as open, since a tap on an open keyboard
        // would be ignored.
        Assert.Throws<NotImplementedException>(() => adapter.OnPointerClick(click));
        Assert.Throws<NotImplementedException>(() => adapter.OnPointerClick(click));
    }
}
