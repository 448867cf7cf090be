using Engine;

namespace ZarnSpace;

/// <summary>Runs a call only when more than <c>delay</c> seconds of real time passed since the previous call, run or not.</summary>
public sealed class Throttle
{
    private readonly object gate = new();
    private readonly float _delay;
    private float _last = -10000f;

    public Throttle(float delay) => _delay = delay;

    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool run;
        lock (gate)
        {
            float now = Time.realtimeSinceStartup;
            run = now - _last > _delay;
            _last = now;
        }
        if (run)
            action();
    }
}
