using System.Diagnostics;

namespace VAzir.StopWatch;

/// <summary>A high-resolution stopwatch that remembers its last reading.</summary>
public class VAzirStopwatch : Stopwatch
{
    /// <summary>The elapsed milliseconds at the last <see cref="GetElapsedMilliseconds"/> or profiler report.</summary>
    public long LastElapsedMilliseconds { get; set; }

    /// <summary>The elapsed ticks at the last <see cref="GetElapsedTicks"/>.</summary>
    public long LastElapsedTicks { get; set; }

    public static new VAzirStopwatch StartNew()
    {
        var watch = new VAzirStopwatch();
        watch.Start();
        return watch;
    }

    public long GetElapsedMilliseconds() => LastElapsedMilliseconds = ElapsedMilliseconds;

    public long GetElapsedTicks() => LastElapsedTicks = ElapsedTicks;
}
