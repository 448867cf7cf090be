namespace Engine;

/// <summary>
/// Records one engine counter by name (<see cref="ProfilerCounterNames"/>): once a frame, as the frame's drawing
/// ends, a running recorder takes the counter's value into a ring of <see cref="Capacity"/> samples. A counter the
/// engine does not know or cannot measure gives a recorder that is not <see cref="Valid"/> and never runs.
/// Main thread only; dispose a recorder when done with it.
/// </summary>
public sealed class ProfilerRecorder : IDisposable
{
    private readonly long[] samples;
    private readonly bool wrapAround;
    private int first;
    private bool disposed;

    public ProfilerRecorder(ProfilerCategory category, string statName, int capacity = 1,
        ProfilerRecorderOptions options = ProfilerRecorderOptions.Default)
    {
        ArgumentNullException.ThrowIfNull(statName);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Category = category;
        StatName = statName;
        Options = options;
        samples = new long[capacity];
        wrapAround = (options & ProfilerRecorderOptions.WrapAroundWhenCapacityReached) != 0;
        Counter = ProfilerCounters.Find(statName);
        if ((options & ProfilerRecorderOptions.StartImmediately) != 0)
            Start();
    }

    /// <summary>A recorder of <paramref name="statName"/>, already running.</summary>
    public static ProfilerRecorder StartNew(ProfilerCategory category, string statName, int capacity = 1,
        ProfilerRecorderOptions options = ProfilerRecorderOptions.Default)
    {
        var recorder = new ProfilerRecorder(category, statName, capacity, options);
        recorder.Start();
        return recorder;
    }

    public ProfilerCategory Category { get; }

    public string StatName { get; }

    public ProfilerRecorderOptions Options { get; }

    internal ProfilerCounters.Counter? Counter { get; }

    /// <summary>The engine measures this counter and the recorder has not been disposed.</summary>
    public bool Valid => Counter != null && !disposed;

    public bool IsRunning { get; private set; }

    public int Capacity => samples.Length;

    /// <summary>Samples held, at most <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The newest sample's value; 0 before the first.</summary>
    public long LastValue => Count == 0 ? 0 : samples[(first + Count - 1) % samples.Length];

    /// <summary>The counter's value at this moment (render counters: so far in this frame); 0 when not valid.</summary>
    public long CurrentValue => Valid ? ProfilerCounters.Read(Counter!) : 0;

    /// <summary>The sample at <paramref name="index"/>, 0 the oldest held.</summary>
    public ProfilerRecorderSample GetSample(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return new ProfilerRecorderSample(samples[(first + index) % samples.Length], 1);
    }

    public void Start()
    {
        if (!Valid || IsRunning)
            return;
        IsRunning = true;
        ProfilerCounters.Attach(this);
    }

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        ProfilerCounters.Detach(this);
    }

    /// <summary>Drops every sample; a running recorder goes on.</summary>
    public void Reset()
    {
        first = 0;
        Count = 0;
    }

    public void Dispose()
    {
        Stop();
        disposed = true;
    }

    internal void Push(long value)
    {
        if (Count < samples.Length)
        {
            samples[(first + Count) % samples.Length] = value;
            Count++;
        }
        else if (wrapAround)
        {
            samples[first] = value;
            first = (first + 1) % samples.Length;
        }
    }

    internal void Detached() => IsRunning = false;
}
