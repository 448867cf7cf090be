using Engine;

namespace ZarnSpace;

// When progress is due, and the download speed.
public partial class DownloadTask
{
    private const int MaxSpeedSamples = 100;

    /// <summary>The clock of the progress checks: the process clock in Unix milliseconds.</summary>
    internal static long UnixMillis() => ProcessClock.UnixMilliseconds;

    // Newest first.
    private readonly List<long> speeds = new(MaxSpeedSamples);
    private long lastCallbackSize;
    private long lastCallbackTimeStamp;

    public long GetLastCallbackSize()
    {
        lock (obj)
            return lastCallbackSize;
    }

    public void SetLastCallbackSize(long value)
    {
        lock (obj)
            lastCallbackSize = value;
    }

    public long GetLastCallbackTimeStamp()
    {
        lock (obj)
            return lastCallbackTimeStamp;
    }

    public void SetLastCallbackTimeStamp(long value)
    {
        lock (obj)
            lastCallbackTimeStamp = value;
    }

    /// <summary>
    /// Whether a progress callback is due: more than 0.05 % of the total since the last one (any growth when the
    /// total is 0), or more than a second.
    /// </summary>
    public bool NeedCallback()
    {
        lock (obj)
        {
            if ((float)(downloadedSize - lastCallbackSize) / totalSize > 0.0005f)
                return true;
            return UnixMillis() - lastCallbackTimeStamp > 1000;
        }
    }

    /// <summary>
    /// Adds a sample of the bytes per second since the last progress callback and answers the mean of the last 100.
    /// When no time has passed there is no rate to sample and the mean stands as it is.
    /// </summary>
    public long GetSpeed()
    {
        lock (obj)
        {
            long elapsed = UnixMillis() - lastCallbackTimeStamp;
            if (elapsed > 0)
            {
                long sample = (long)((downloadedSize - lastCallbackSize) / (elapsed / 1000f));
                if (speeds.Count >= MaxSpeedSamples)
                    speeds.RemoveAt(MaxSpeedSamples - 1);
                speeds.Insert(0, sample);
            }
            if (speeds.Count == 0)
                return 0;
            long sum = 0;
            foreach (long s in speeds)
                sum += s;
            return sum / speeds.Count;
        }
    }

    /// <summary>A new run: not stopped, not finished, no message.</summary>
    internal void Restart()
    {
        lock (obj)
        {
            isStop = false;
            isSuc = false;
            isError = false;
            msg = string.Empty;
        }
    }
}
