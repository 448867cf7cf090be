namespace VAzir.Timer;

/// <summary>Wall-clock deltas between updates; both kinds of time run at real speed. With this source the timer
/// manager runs on a background thread of its own.</summary>
public class SystemGetTime : IGetTime
{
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
    private static long NowMilliseconds() => Environment.TickCount64;
}
