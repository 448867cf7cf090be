namespace ZarnSpace;

/// <summary>
/// Merges a burst of calls into one: each call restarts a one-shot timer whose completion runs that call; the
/// <c>maxCount</c>-th call of a burst runs at once and ends the burst. With <c>executeFirst</c> the first call of a
/// burst also runs at once.
/// </summary>
public sealed class Debounce
{
    private readonly object gate = new();
    private readonly bool _executeFirst;
    private ZarnSDKTimerManager.Timer? _timer;
    private bool _block;
    private int _counter;

    public Debounce(bool executeFirst) => _executeFirst = executeFirst;

    public void Execute(Action action, float t, int maxCount)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool runNow;
        lock (gate)
        {
            runNow = !_block && _executeFirst;
            _timer?.Cancel();
            _block = true;
            bool ranAtOnce = runNow;
            var timer = ZarnSDKTimerManager.Instance.Register(t, () => Complete(action, ranAtOnce), isLooped: false);
            _timer = timer;
            if (maxCount <= 0 || _counter < maxCount - 1)
            {
                _counter++;
            }
            else
            {
                timer.Cancel();
                _timer = null;
                _counter = 0;
                _block = false;
                action();
                return;
            }
        }
        if (runNow)
            action();
    }

    private void Complete(Action action, bool ranAtOnce)
    {
        lock (gate)
        {
            _timer = null;
            _counter = 0;
            _block = false;
        }
        if (!ranAtOnce)
            action();
    }
}
