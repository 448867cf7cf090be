namespace RemotePackage;

// Progress and completion queries that answer through callbacks, for presence tests that may answer later (a
// mini-game host's file system). Each callback is called exactly once.
public partial class PackageGroup
{
    /// <summary>Called with (downloaded count, total count, downloaded length, total length).</summary>
    public delegate void ProgressCallback(int downloadedCount, int totalCount, long downloadedLength, long totalLength);

    /// <summary>Counts and lengths of the own packages: those in the cache, plus the received part of running downloads.</summary>
    public void GetCurrentProgressAsync(ProgressCallback? progressCallback)
    {
        if (progressCallback == null)
            return;
        var packages = downloadInfoMap.Values.ToArray();
        if (packages.Length == 0)
        {
            progressCallback(0, 0, 0, 0);
            return;
        }

        var sum = new ProgressSum(packages.Length);
        lock (locker)
            sum.DownloadedLength = PartialLengthLocked();
        foreach (var package in packages)
        {
            sum.TotalLength += package.Size;
            sum.TotalCount++;
        }
        foreach (var package in packages)
        {
            int size = package.Size;
            packageManager.IsDownloadedAsync(package, present =>
            {
                if (sum.Answer(present ? 1 : 0, present ? size : 0))
                    progressCallback(sum.DownloadedCount, sum.TotalCount, sum.DownloadedLength, sum.TotalLength);
            });
        }
    }

    /// <summary>The same over the whole tree: this group's answer and each sub-group's, summed.</summary>
    public void GetProgressAsync(ProgressCallback? progressCallback)
    {
        if (progressCallback == null)
            return;
        var subGroups = children.Values.ToArray();
        var sum = new ProgressSum(1 + subGroups.Length);
        ProgressCallback part = (dc, tc, dl, tl) =>
        {
            if (sum.Add(dc, tc, dl, tl))
                progressCallback(sum.DownloadedCount, sum.TotalCount, sum.DownloadedLength, sum.TotalLength);
        };
        GetCurrentProgressAsync(part);
        foreach (var child in subGroups)
            child.GetProgressAsync(part);
    }

    /// <summary>Whether nothing of its own is left: before a run from the cache, otherwise from the run's lists.</summary>
    public void IsCurrentCompleteAsync(Action<bool> checkCallback)
    {
        ArgumentNullException.ThrowIfNull(checkCallback);
        if (downloadState != DownloadState.None)
        {
            checkCallback(OwnListsEmpty());
            return;
        }
        GetCurrentProgressAsync((dc, tc, _, _) => checkCallback(dc == tc));
    }

    /// <summary>Whether the whole tree is complete.</summary>
    public void IsCompleteAsync(Action<bool> checkCallback)
    {
        ArgumentNullException.ThrowIfNull(checkCallback);
        if (downloadState == DownloadState.None)
        {
            GetProgressAsync((dc, tc, _, _) => checkCallback(dc == tc));
            return;
        }
        var subGroups = children.Values.ToArray();
        if (subGroups.Length == 0)
        {
            checkCallback(OwnListsEmpty());
            return;
        }
        int left = subGroups.Length;
        int allTrue = 1;
        foreach (var child in subGroups)
        {
            child.IsCompleteAsync(complete =>
            {
                if (!complete)
                    Volatile.Write(ref allTrue, 0);
                if (Interlocked.Decrement(ref left) == 0)
                    checkCallback(Volatile.Read(ref allTrue) == 1 && OwnListsEmpty());
            });
        }
    }

    private bool OwnListsEmpty()
    {
        lock (locker)
            return waitDownloadList.Count == 0 && downloadingMap.Count == 0;
    }

    /// <summary>Sums answers that may come from any thread; the last one to arrive reports.</summary>
    private sealed class ProgressSum(int expected)
    {
        private int left = expected;

        public int DownloadedCount;
        public int TotalCount;
        public long DownloadedLength;
        public long TotalLength;

        /// <summary>One presence answer; true for the last.</summary>
        public bool Answer(int count, long length)
        {
            lock (this)
            {
                DownloadedCount += count;
                DownloadedLength += length;
                return --left == 0;
            }
        }

        /// <summary>One whole answer; true for the last.</summary>
        public bool Add(int downloadedCount, int totalCount, long downloadedLength, long totalLength)
        {
            lock (this)
            {
                DownloadedCount += downloadedCount;
                TotalCount += totalCount;
                DownloadedLength += downloadedLength;
                TotalLength += totalLength;
                return --left == 0;
            }
        }
    }
}
