using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

/// <summary>
/// A host proxy that records the touch and keyboard hook calls, keeps the subscribed callbacks as a host would and
/// fires them on demand. Everything else is the default proxy.
/// </summary>
public sealed class RecordingHostProxy : DefaultWebGLProxy
{
    private readonly Dictionary<string, List<Delegate>> subscribers = new();

    /// <summary>Every hook call in order, by operation name.</summary>
    public List<string> Calls { get; } = new();

    public List<ShowKeyboardOption> Shown { get; } = new();

    public List<HideKeyboardOption> Hidden { get; } = new();

    /// <summary>The callbacks now subscribed to an On… hook (its name without "On").</summary>
    public IReadOnlyList<Delegate> Subscribers(string hook) => subscribers.TryGetValue(hook, out var list) ? list : [];

    /// <summary>Calls every callback subscribed to <paramref name="hook"/>, as the host does, over a snapshot.</summary>
    public void Fire<T>(string hook, T argument)
    {
        foreach (var d in Subscribers(hook).ToArray())
            ((Action<T>)d)(argument);
    }

    public override void OnTouchStart(Action<OnTouchStartListenerResult> result) => On("TouchStart", result);

    public override void OffTouchStart(Action<OnTouchStartListenerResult>? result = null) => Off("TouchStart", result);

    public override void OnTouchMove(Action<OnTouchStartListenerResult> result) => On("TouchMove", result);

    public override void OffTouchMove(Action<OnTouchStartListenerResult>? result = null) => Off("TouchMove", result);

    public override void OnTouchEnd(Action<OnTouchStartListenerResult> result) => On("TouchEnd", result);

    public override void OffTouchEnd(Action<OnTouchStartListenerResult>? result = null) => Off("TouchEnd", result);

    public override void OnTouchCancel(Action<OnTouchStartListenerResult> result) => On("TouchCancel", result);

    public override void OffTouchCancel(Action<OnTouchStartListenerResult>? result = null) => Off("TouchCancel", result);

    public override void ShowKeyboard(ShowKeyboardOption callback)
    {
        Calls.Add("ShowKeyboard");
        Shown.Add(callback);
    }

    public override void HideKeyboard(HideKeyboardOption callback)
    {
        Calls.Add("HideKeyboard");
        Hidden.Add(callback);
    }

    public override void OnKeyboardInput(Action<OnKeyboardInputListenerResult> result) => On("KeyboardInput", result);

    public override void OffKeyboardInput(Action<OnKeyboardInputListenerResult> result) => Off("KeyboardInput", result);

    public override void OnKeyboardConfirm(Action<OnKeyboardInputListenerResult> result) => On("KeyboardConfirm", result);

    public override void OffKeyboardConfirm(Action<OnKeyboardInputListenerResult> result) => Off("KeyboardConfirm", result);

    public override void OnKeyboardComplete(Action<OnKeyboardInputListenerResult> result) => On("KeyboardComplete", result);

    public override void OffKeyboardComplete(Action<OnKeyboardInputListenerResult> result) => Off("KeyboardComplete", result);

    private void On(string hook, Delegate callback)
    {
        Calls.Add("On" + hook);
        if (!subscribers.TryGetValue(hook, out var list))
            subscribers[hook] = list = new List<Delegate>();
        list.Add(callback);
    }

    // Without a callback the host drops every subscriber of the hook.
    private void Off(string hook, Delegate? callback)
    {
        Calls.Add("Off" + hook);
        if (!subscribers.TryGetValue(hook, out var list))
            return;
        if (callback == null)
            list.Clear();
        else
            list.Remove(callback);
    }
}
