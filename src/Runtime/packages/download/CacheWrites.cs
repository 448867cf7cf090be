namespace RemotePackage;

/// <summary>
/// Pool-thread work that writes into the package cache: a transfer into its partial file up to the saver's release,
/// a check or unpacking of a finished download, a downloaded flag waiting for its package to be durable. Each is
/// counted from its start to its end, so that shut-down can wait until nothing more will be written. Work that
/// waits for the main thread ends its region first: after shut-down that wait never ends.
/// </summary>
internal static class CacheWrites
{
    private static readonly object Gate = new();
    private static int pending;

    /// <summary>Regions not ended yet.</summary>
    public static int Pending
    {
        get
        {
            lock (Gate)
                return pending;
        }
    }

    /// <summary>Counts one region until <see cref="Region.End"/> (or disposal) ends it.</summary>
    public static Region Begin()
    {
        lock (Gate)
            pending++;
        return new Region();
    }

    /// <summary>Waits until no region is left; false when some still is after <paramref name="timeout"/>.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (Gate)
        {
            while (pending > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(Gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>One counted piece of work; ending it a second time does nothing.</summary>
    public sealed class Region : IDisposable
    {
        private int ended;

        public void End()
        {
            if (Interlocked.Exchange(ref ended, 1) != 0)
                return;
            lock (Gate)
            {
                pending--;
                Monitor.PulseAll(Gate);
            }
        }

        public void Dispose() => End();
    }
}
