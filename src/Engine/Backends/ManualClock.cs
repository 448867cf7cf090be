namespace Engine;

/// <summary>A clock that moves only when told to: headless frames are deterministic.</summary>
public sealed class ManualClock : IClock
{
    private long ticks;

    public double Now => Interlocked.Read(ref ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds));
        Interlocked.Add(ref ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}

/// <summary>Real elapsed time, by the process's clock as it was when this one was made.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly TimeProvider clock;
    private readonly long start;

    public StopwatchClock()
    {
        clock = ProcessClock.Provider;
        start = clock.GetTimestamp();
    }

    public double Now => clock.GetElapsedTime(start).TotalSeconds;
}
