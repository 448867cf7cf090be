using Engine;

namespace VAzir.Timer;

/// <summary>Wall-clock deltas between updates; both kinds of time run at real speed. With this source the timer
/// manager runs on a background thread of its own.</summary>
public class SystemGetTime : IGetTime
{
    // The process clock as it was when this source was made: its timestamps mean nothing to another clock.
    private readonly TimeProvider clock = ProcessClock.Provider;
    private long mStartTime;
    private float mTime;

    public SystemGetTime()
    {
        mStartTime = NowMilliseconds();
    }

    public void SetTime()
    {
        long now = NowMilliseconds();
        mTime = (now - mStartTime) / 1000f;
        mStartTime = now;
    }

    public float GetUnscaledTime() => mTime;

    public float GetTime() => mTime;

    // A monotonic clock: a wall-clock step (NTP, the user changing the date) must not fire or stall every timer.
    private long NowMilliseconds() => (long)clock.GetElapsedTime(0).TotalMilliseconds;
}
