using Engine;

namespace RemotePackage;

/// <summary>
/// A named set of packages that the game downloads together (everything a level needs, say), with sub-groups
/// below it. The group knows its content, counts, lengths and progress; it downloads its own packages at most
/// <see cref="ConcurrentCount"/> at a time through package download proxies, ticked by the package manager, and
/// completes when it and every sub-group are complete.
/// </summary>
/// <remarks>
/// Content operations are for the main thread before a run. Download reports arrive from worker threads
/// (progress, received data) and from the main thread (success, failure); the run state is guarded by a lock.
/// </remarks>
public partial class PackageGroup : IDownloader, IPackageDownloadReceiver, ITick
{
    /// <summary>How a group reacts to a failed download of a package of its own or of a sub-group.</summary>
    public enum DownloadFileErrorHandMethod
    {
        /// <summary>Keep going: the package is tried again after every other waiting package.</summary>
        None = 0,

        /// <summary>Stop the group and let the game decide (ask the player) whether to start it again.</summary>
        Confirm = 1,

        /// <summary>Stop the group.</summary>
        StopAll = 2,
    }

    /// <summary>A failed download: its error code and message, the package's path and its download address.</summary>
    public delegate void ErrorDelegate(int errorCode, string errorMessage, string abPath, string url);

    protected readonly PackageManager packageManager;
    private readonly Dictionary<string, PackageInfo> downloadInfoMap = new(128, StringComparer.Ordinal);
    private readonly List<PackageInfo> downloadInfoList = new(128);
    private readonly List<PackageInfo> waitDownloadList = new();
    private readonly Dictionary<string, PackageInfo> waitDownloadMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageDownloadHandlerProxy> downloadingMap = new(StringComparer.Ordinal);
    private readonly object locker = new();
    private DownloadState downloadState;
    private volatile bool downloadProgressChanged;
    private int downloadedCount;
    private long totalLength;
    private readonly OrderedDictionary<string, PackageGroup> children = new(StringComparer.Ordinal);
    private PackageGroup? parent;
    private int version;
    private DownloadQueue? expectQueue;
    private readonly SpeedInvoker speedInvoker = new();

    // Own packages known to be complete, in this run or an earlier one; its own monitor guards it.
    private readonly Dictionary<string, PackageInfo> currentGroupLoadedMap = new(StringComparer.Ordinal);

    /// <summary>Most downloads of the group's own packages at once.</summary>
    public int ConcurrentCount = 3;

    /// <summary>Reaction to a failed download here or below.</summary>
    public DownloadFileErrorHandMethod ErrorHandMethod = DownloadFileErrorHandMethod.None;

    /// <summary>Download the highest <see cref="PackageInfo.Priority"/> first; off, in the order the packages were added.</summary>
    public bool SortPriority;

    /// <summary>A start forgets which packages earlier runs found complete.</summary>
    public bool StartClearDownloadedList;

    /// <summary>Called with the new state on every change (main thread).</summary>
    public Action<DownloadState>? OnStateChanged;

    /// <summary>Called from the per-frame tick after progress moved, and once more on completion (main thread).</summary>
    public Action? OnProgressChanged;

    /// <summary>Called with the group's speed in bytes per second, and with 0 on completion (main thread).</summary>
    public Action<int>? OnSpeedChanged;

    /// <summary>Called when the group and every sub-group are complete (main thread).</summary>
    public Action? OnCompleted;

    /// <summary>Called on the main thread for each failed download in the group or below.</summary>
    public ErrorDelegate? OnError;

    public PackageGroup(string name)
    {
        packageManager = PackageManager.Instance;
        Name = name ?? string.Empty;
    }

    /// <summary>A group with the configuration group's packages and, in order, a group for each of its children.</summary>
    public PackageGroup(PackageGroupInfo config)
        : this(config?.Name ?? throw new ArgumentNullException(nameof(config)))
    {
        AddDownloadFiles(config.AbList);
        foreach (var child in config.Children)
            AddGroup(new PackageGroup(child));
    }

    public string Name { get; set; }

    /// <summary>The group this one was added to, or null.</summary>
    public PackageGroup? Parent => parent;

    /// <summary>The sub-groups in the order they were added.</summary>
    public IReadOnlyCollection<PackageGroup> Children => children.Values;

    /// <summary>The group's own packages in the order they were added.</summary>
    public IReadOnlyList<PackageInfo> Packages => downloadInfoList;

    /// <summary>Own packages known to be complete in this or an earlier run; lock the dictionary to read it.</summary>
    public Dictionary<string, PackageInfo> CurrentGroupLoadedMap => currentGroupLoadedMap;

    public DownloadState DownloadState => downloadState;

    /// <summary>The group's download speed in bytes per second, sub-groups included.</summary>
    public int Speed => speedInvoker.Speed;

    /// <summary>
    /// The queue the group's downloads ask for; null means the queue manager's default. A new queue is handed to
    /// every download of the group in progress, which may move it.
    /// </summary>
    public DownloadQueue? ExpectQueue
    {
        get => expectQueue;
        set
        {
            if (ReferenceEquals(expectQueue, value))
                return;
            expectQueue = value;
            lock (locker)
            {
                foreach (var proxy in downloadingMap.Values.ToArray())
                    proxy.ExpectQueue = value;
            }
        }
    }

    // ---- content ----

    /// <summary>Adds a package of its own.</summary>
    /// <exception cref="ArgumentException">The group already holds a package with that path.</exception>
    public void AddDownloadFile(PackageInfo package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!downloadInfoMap.TryAdd(package.Path, package))
            throw new ArgumentException($"package group \"{Name}\" already holds the package \"{package.Path}\"", nameof(package));
        downloadInfoList.Add(package);
        totalLength += package.Size;
    }

    /// <summary>Adds the package unless it is null or its path is already in the group.</summary>
    public bool TryAddDownloadFile(PackageInfo? package)
    {
        if (package == null || downloadInfoMap.ContainsKey(package.Path))
            return false;
        AddDownloadFile(package);
        return true;
    }

    /// <summary>Adds the package that provides the bundle path; logs an error when the configuration has none.</summary>
    public void AddDownloadFile(string path)
    {
        var package = path == null ? null : packageManager.GetPackageByPath(path);
        if (package == null)
        {
            Debug.LogError("未找到package信息:" + path);
            return;
        }
        AddDownloadFile(package);
    }

    public void AddDownloadFiles(IList<PackageInfo> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var package in list)
            AddDownloadFile(package);
    }

    public void AddDownloadFiles(IList<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var path in list)
            AddDownloadFile(path);
    }

    /// <summary>Adds a sub-group under its name and becomes its parent.</summary>
    /// <exception cref="ArgumentException">A sub-group of that name exists, or the group is this one or above it.</exception>
    public void AddGroup(PackageGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        // A cycle would send every measure into endless recursion.
        for (var up = this; up != null; up = up.parent)
        {
            if (ReferenceEquals(up, group))
                throw new ArgumentException($"package group \"{group.Name}\" cannot be added below itself", nameof(group));
        }
        if (!children.TryAdd(group.Name, group))
            throw new ArgumentException($"package group \"{Name}\" already has a sub-group \"{group.Name}\"", nameof(group));
        group.parent = this;
    }

    /// <summary>The sub-group with that name, or null.</summary>
    public PackageGroup? GetGroup(string groupName) =>
        groupName != null && children.TryGetValue(groupName, out var group) ? group : null;

    /// <summary>The descendant at a "/"-separated path of sub-group names ("a/b" is sub-group b of a), or null.</summary>
    public PackageGroup? GetGroupByPath(string groupPath) => PackageManager.FindByPath(groupPath, GetGroup);

    // ---- measures (own: this group's packages only; the others include every sub-group) ----

    public int CurrentGroupTotalCount => downloadInfoList.Count;

    public int TotalCount
    {
        get
        {
            int count = CurrentGroupTotalCount;
            foreach (var child in children.Values)
                count += child.TotalCount;
            return count;
        }
    }

    /// <summary>Before a run or after a stop: the own packages in the cache; during and after a run: the run's count.</summary>
    public int CurrentGroupDownloadedCount
    {
        get
        {
            if (!IsRunState(downloadState))
                return CountPresent(out _);
            return Volatile.Read(ref downloadedCount);
        }
    }

    public int DownloadedCount
    {
        get
        {
            int count = CurrentGroupDownloadedCount;
            foreach (var child in children.Values)
                count += child.DownloadedCount;
            return count;
        }
    }

    public long CurrentGroupTotalLength => totalLength;

    public long TotalLength
    {
        get
        {
            long length = totalLength;
            foreach (var child in children.Values)
                length += child.TotalLength;
            return length;
        }
    }

    /// <summary>
    /// Before a run or after a stop: bytes of the own packages in the cache. During and after a run: bytes of the
    /// packages found complete plus the part already received of each download in progress.
    /// </summary>
    public long CurrentGroupDownloadedLength
    {
        get
        {
            if (!IsRunState(downloadState))
            {
                CountPresent(out long present);
                return present;
            }
            if (CurrentGroupDownloadedCount == CurrentGroupTotalCount)
                return totalLength;
            lock (locker)
            {
                long length = 0;
                lock (currentGroupLoadedMap)
                {
                    foreach (var pair in currentGroupLoadedMap)
                    {
                        // Only packages still in the group, and not counted again while they download anew (a file
                        // removed from the cache since): the sum never passes the total.
                        if (downloadInfoMap.ContainsKey(pair.Key) && !waitDownloadMap.ContainsKey(pair.Key)
                            && !downloadingMap.ContainsKey(pair.Key))
                            length += pair.Value.Size;
                    }
                }
                return length + PartialLengthLocked();
            }
        }
    }

    public long DownloadedLength
    {
        get
        {
            long length = CurrentGroupDownloadedLength;
            foreach (var child in children.Values)
                length += child.DownloadedLength;
            return length;
        }
    }

    /// <summary>Own downloaded length over own total length; 0 for a group without bytes of its own.</summary>
    public float CurrentGroupProgress
    {
        get
        {
            long total = CurrentGroupTotalLength;
            return total == 0 ? 0f : (float)((double)CurrentGroupDownloadedLength / total);
        }
    }

    /// <summary>Downloaded length over total length of the whole tree; 0 when it has no bytes.</summary>
    public float Progress
    {
        get
        {
            long total = TotalLength;
            return total == 0 ? 0f : (float)((double)DownloadedLength / total);
        }
    }

    // ---- completion tests ----

    /// <summary>Before a run: every own package is in the cache. Otherwise: nothing of its own waits or downloads.</summary>
    public bool IsCurrentComplete()
    {
        if (downloadState == DownloadState.None)
            return CurrentGroupDownloadedCount == CurrentGroupTotalCount;
        lock (locker)
            return waitDownloadList.Count == 0 && downloadingMap.Count == 0;
    }

    /// <summary>Every sub-group is complete, then this group's own test.</summary>
    public bool IsComplete()
    {
        foreach (var child in children.Values)
        {
            if (!child.IsComplete())
                return false;
        }
        return IsCurrentComplete();
    }

    private static bool IsRunState(DownloadState state) => state is not (DownloadState.None or DownloadState.Stoped);

    /// <summary>Own packages in the cache (a file test each) and their bytes.</summary>
    private int CountPresent(out long length)
    {
        int count = 0;
        length = 0;
        foreach (var package in downloadInfoList)
        {
            if (packageManager.IsDownloaded(package))
            {
                count++;
                length += package.Size;
            }
        }
        return count;
    }

    /// <summary>The received part of each download in progress; the caller holds <see cref="locker"/>.</summary>
    private long PartialLengthLocked()
    {
        long length = 0;
        foreach (var proxy in downloadingMap.Values)
            length += proxy.DownloadedLength;
        return length;
    }
}
