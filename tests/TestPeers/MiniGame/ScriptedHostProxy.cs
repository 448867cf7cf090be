using WebGLAdapter;

namespace TestPeers;

/// <summary>
/// A mini-game host's proxy as a test scripts it: share messages and share panels, keep-screen-on and frame rates
/// are recorded, touch callbacks are kept for the host to call. Everything else answers as the default proxy.
/// </summary>
public sealed class ScriptedHostProxy : DefaultWebGLProxy
{
    private readonly List<Action<OnTouchStartListenerResult>> starts = new(), moves = new(), ends = new(), cancels = new();

    /// <summary>Each share message: the entry's JSON, the whole share table's JSON, the share id.</summary>
    public List<(string ShareData, string SubscribeMap, string ShareId)> ShareMessages { get; } = new();

    /// <summary>Share panels opened and not yet closed by <see cref="CloseSharePanel"/>.</summary>
    public Queue<Action?> OpenSharePanels { get; } = new();

    /// <summary>A failure the host reports for sharing (thrown from the share message); null: sharing works.</summary>
    public Exception? ShareFailure { get; set; }

    public List<bool> KeepScreenOn { get; } = new();

    public List<double> FrameRates { get; } = new();

    /// <summary>How many touch callbacks of each kind are subscribed.</summary>
    public (int Start, int Move, int End, int Cancel) Subscribed => (starts.Count, moves.Count, ends.Count, cancels.Count);

    public override void OnShareAppMessage(string shareData, string subscribeMap, string shareId)
    {
        if (ShareFailure != null)
            throw ShareFailure;
        ShareMessages.Add((shareData, subscribeMap, shareId));
    }

    public override void ShowSharePanel(Action? callBack = null) => OpenSharePanels.Enqueue(callBack);

    /// <summary>The user closes the oldest open share panel: the host reports back.</summary>
    public void CloseSharePanel() => OpenSharePanels.Dequeue()?.Invoke();

    public override void SetKeepScreenOn(bool isKeepScreenOn) => KeepScreenOn.Add(isKeepScreenOn);

    public override void SetPreferredFramesPerSecond(double frame) => FrameRates.Add(frame);

    public override void OnTouchStart(Action<OnTouchStartListenerResult> result) => starts.Add(result);

    public override void OffTouchStart(Action<OnTouchStartListenerResult>? result = null) => Off(starts, result);

    public override void OnTouchMove(Action<OnTouchStartListenerResult> result) => moves.Add(result);

    public override void OffTouchMove(Action<OnTouchStartListenerResult>? result = null) => Off(moves, result);

    public override void OnTouchEnd(Action<OnTouchStartListenerResult> result) => ends.Add(result);

    public override void OffTouchEnd(Action<OnTouchStartListenerResult>? result = null) => Off(ends, result);

    public override void OnTouchCancel(Action<OnTouchStartListenerResult> result) => cancels.Add(result);

    public override void OffTouchCancel(Action<OnTouchStartListenerResult>? result = null) => Off(cancels, result);

    /// <summary>The host reports a touch starting, moving or ending to every subscribed callback of that kind.</summary>
    public void Raise(string key, OnTouchStartListenerResult result)
    {
        var list = key switch
        {
            TouchKey.TouchStartKey => starts,
            TouchKey.TouchMoveKey => moves,
            TouchKey.TouchEndKey => ends,
            _ => cancels,
        };
        foreach (var callback in list.ToArray())
            callback(result);
    }

    private static void Off(List<Action<OnTouchStartListenerResult>> list, Action<OnTouchStartListenerResult>? result)
    {
        if (result == null)
            list.Clear();
        else
            list.Remove(result);
    }
}
