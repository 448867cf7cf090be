namespace Engine.Orin;

/// <summary>
/// Time-ordered 64-bit ids: milliseconds since 2018-01-01 UTC in bits 63..22, then a 10-bit worker id and a 12-bit
/// sequence (<see cref="NewId"/>), or a 22-bit sequence without a worker (<see cref="NewGid"/>). Ids of one generator
/// strictly increase; ids of different workers never collide.
/// </summary>
/// <remarks>When the clock goes back, no id is issued until it has caught up again; when a millisecond's sequence is
/// spent, the caller waits for the next millisecond.</remarks>
public class Sfid
{
    public const int workerIdBits = 10;
    public const int workerIdShift = 12;
    public const long workerMask = 0x3FF000;
    public const int sequenceBits = 12;
    public const long sequenceMask = 0xFFF;
    public const int timestampLeftShift = 22;
    public const long globalSequenceMask = 0x3FFFFF;
    public const int MaxWorkerId = 1023;

    private static readonly DateTime baseDateTime = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly Lock globalSyncObject = new();
    private static long globalLastTimestamp = -1;
    private static long globalSequence = -1;

    private readonly long workerId;
    private long sequence;
    private long lastTimestamp = -1;
    private readonly Lock syncObject = new();
    private readonly TimeProvider clock;

    /// <summary>A generator on the process clock as it is now.</summary>
    /// <param name="workerId">0 to <see cref="MaxWorkerId"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException">The worker id does not fit its 10 bits.</exception>
    public Sfid(int workerId)
    {
        // A wider worker id would spill into the time stamp bits and make ids repeat.
        ArgumentOutOfRangeException.ThrowIfNegative(workerId);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(workerId, MaxWorkerId);
        this.workerId = workerId;
        clock = ProcessClock.Provider;
    }

    public int WorkerId => (int)workerId;

    /// <summary>The next id of this worker.</summary>
    /// <exception cref="InvalidOperationException">The clock is behind the last id issued.</exception>
    public long NewId()
    {
        lock (syncObject)
        {
            long t = Next(ref lastTimestamp, ref sequence, sequenceMask, clock);
            return (t << timestampLeftShift) | (workerId << workerIdShift) | sequence;
        }
    }

    /// <summary>The next id of the process-wide generator, which has no worker id.</summary>
    /// <exception cref="InvalidOperationException">The clock is behind the last id issued.</exception>
    public static long NewGid()
    {
        lock (globalSyncObject)
        {
            long t = Next(ref globalLastTimestamp, ref globalSequence, globalSequenceMask, ProcessClock.Provider);
            return (t << timestampLeftShift) | globalSequence;
        }
    }

    public static int GetWorkerId(long id) => (int)((id >> workerIdShift) & MaxWorkerId);

    /// <summary>The creation time of an id, to the millisecond, in UTC.</summary>
    public static DateTime GetDateTime(long id) => baseDateTime.AddMilliseconds(id >> timestampLeftShift);

    private static long GenerateTimestamp(DateTime dateTime) =>
        (dateTime.Ticks - baseDateTime.Ticks) / TimeSpan.TicksPerMillisecond;

    private static long Now(TimeProvider clock) => GenerateTimestamp(clock.GetUtcNow().UtcDateTime);

    // Called under the generator's lock. The state changes only once an id is certain, so a refusal leaves the last
    // id as it was and no id can be issued twice when the clock returns.
    private static long Next(ref long last, ref long seq, long mask, TimeProvider clock)
    {
        long t = Now(clock);
        if (t < last)
            throw ClockMovedBack(last - t);
        if (t == last)
        {
            long next = (seq + 1) & mask;
            if (next == 0)
            {
                do
                {
                    t = Now(clock);
                    if (t < last)
                        throw ClockMovedBack(last - t);
                }
                while (t == last);
            }
            seq = next;
        }
        else
        {
            seq = 0;
        }
        last = t;
        return t;
    }

    private static InvalidOperationException ClockMovedBack(long milliseconds) =>
        new(string.Format("时钟向后移动。 拒绝为{0}毫秒生成Id", milliseconds));
}
