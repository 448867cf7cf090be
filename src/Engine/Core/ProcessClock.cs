namespace Engine;

/// <summary>
/// The process's clock: the time of day, and every real-time measure a test may need to move (time-outs, ages,
/// expiries, speeds), is read from <see cref="Provider"/>, the system's clock unless a test sets a fake. Disposing
/// the engine puts the system's clock back. The frame clock of <see cref="Time"/> stands apart: headless engines
/// step it by hand.
/// </summary>
public static class ProcessClock
{
    private static TimeProvider provider = TimeProvider.System;

    /// <summary>Read from any thread; a reader that keeps timestamps keeps the provider it took them from.</summary>
    public static TimeProvider Provider
    {
        get => Volatile.Read(ref provider);
        set => Volatile.Write(ref provider, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Now in whole milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long UnixMilliseconds => Provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The system's clock again.</summary>
    public static void Reset() => Provider = TimeProvider.System;
}
