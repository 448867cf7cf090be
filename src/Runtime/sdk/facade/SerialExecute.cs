namespace ZarnSpace;

/// <summary>
/// Runs the calls of one operation one after another, at least <c>interval</c> seconds apart: the first call of an
/// idle operation at once, later ones at the completions of a repeating timer that stops at the first completion
/// finding nothing to run.
/// </summary>
public sealed class SerialExecute
{
    private readonly float _interval;
    private readonly Queue<Action> _tasks = new();
    private ZarnSDKTimerManager.Timer? _timer;

    public SerialExecute(float interval) => _interval = interval;

    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool serveNow = false;
        lock (_tasks)
        {
            if (_timer == null)
            {
                _timer = ZarnSDKTimerManager.Instance.Register(_interval, Dequeue, isLooped: true);
                serveNow = true;
            }
            _tasks.Enqueue(action);
        }
        if (serveNow)
            Dequeue();
    }

    /// <summary>Stops the timer and drops what waits; answers how many calls were dropped.</summary>
    public int Cancel()
    {
        lock (_tasks)
        {
            _timer?.Cancel();
            _timer = null;
            int dropped = _tasks.Count;
            _tasks.Clear();
            return dropped;
        }
    }

    private void Dequeue()
    {
        Action? next = null;
        lock (_tasks)
        {
            if (_tasks.Count == 0)
            {
                _timer?.Cancel();
                _timer = null;
            }
            else
            {
                next = _tasks.Dequeue();
            }
        }
        next?.Invoke();
    }
}
