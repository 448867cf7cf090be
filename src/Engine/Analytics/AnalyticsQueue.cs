namespace Engine;

/// <summary>
/// Encoded analytics events waiting to be sent, bounded in count and bytes: when full, the oldest go first. Sending
/// takes a batch from the front without removing it; only a delivered batch is removed.
/// </summary>
internal sealed class AnalyticsQueue
{
    private readonly object gate = new();
    private readonly Queue<(long Seq, byte[] Data)> events = new();
    private long nextSeq;
    private long bytes;
    private bool warnedFull;

    public int Count
    {
        get
        {
            lock (gate)
                return events.Count;
        }
    }

    /// <summary>Adds an event; false when it is larger than the whole queue may hold (it is dropped).</summary>
    public bool Add(byte[] data, int maxCount, long maxBytes)
    {
        bool warn = false;
        lock (gate)
        {
            if (data.Length > maxBytes)
                return false;
            events.Enqueue((nextSeq++, data));
            bytes += data.Length;
            while (events.Count > Math.Max(1, maxCount) || bytes > maxBytes)
            {
                bytes -= events.Dequeue().Data.Length;
                if (!warnedFull)
                    warn = warnedFull = true;
            }
        }
        if (warn)
            Debug.LogWarning($"Analytics: more than {maxCount} events or {maxBytes} bytes are waiting; the oldest are dropped.");
        return true;
    }

    /// <summary>Up to <paramref name="maxCount"/> events from the front (at least one, whatever its size), and the last one's number.</summary>
    public (List<byte[]> Batch, long LastSeq) Peek(int maxCount, long maxBytes)
    {
        var batch = new List<byte[]>();
        long last = -1, size = 0;
        lock (gate)
        {
            foreach (var (seq, data) in events)
            {
                if (batch.Count >= Math.Max(1, maxCount) || (batch.Count > 0 && size + data.Length > maxBytes))
                    break;
                batch.Add(data);
                size += data.Length;
                last = seq;
            }
        }
        return (batch, last);
    }

    /// <summary>Removes the events up to and including number <paramref name="seq"/> that are still there.</summary>
    public void RemoveThrough(long seq)
    {
        lock (gate)
        {
            while (events.TryPeek(out var head) && head.Seq <= seq)
                bytes -= events.Dequeue().Data.Length;
            if (events.Count == 0)
                warnedFull = false;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until the queue is empty or <paramref name="timeout"/> has passed; true when empty.</summary>
    public bool WaitEmpty(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (events.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    return events.Count == 0;
            }
            return true;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            events.Clear();
            bytes = 0;
            warnedFull = false;
            Monitor.PulseAll(gate);
        }
    }
}
