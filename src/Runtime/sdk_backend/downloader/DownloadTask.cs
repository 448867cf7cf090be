namespace ZarnSpace;

/// <summary>
/// One multi-file download for the SDK downloader: its files, its callbacks and the progress the worker threads
/// share with the main thread. Workers only change counters and flags, under <see cref="obj"/>; the callbacks are
/// raised on the main thread by the SDK HTTP client's per-frame poll.
/// </summary>
public partial class DownloadTask
{
    public delegate void OnDownloadSuc(string saveDir);

    public delegate void OnDownloadIng(long downloadedSize, long totalSize, long downloadCount, long totalCount, long speed);

    public delegate void OnDownloadError(string msg);

    public delegate void OnDownloadFileSuc(DownloadBean bean);

    /// <summary>Raised once when every file has finished.</summary>
    public readonly OnDownloadSuc? onDownloadSuc;

    public readonly OnDownloadIng? onDownloadIng;

    /// <summary>Raised once when the task has failed.</summary>
    public readonly OnDownloadError? onDownloadError;

    /// <summary>Raised once per finished file, at most one a frame; may be absent.</summary>
    public readonly OnDownloadFileSuc? onDownloadFileSuc;

    public readonly List<DownloadBean> downloadBeanList;

    // Network failures over all files that a task survives; one more fails it.
    private const int MaxWebFailures = 30;

    /// <summary>The task's lock (re-entrant): every mutable field below and the manager's stop flag.</summary>
    public readonly object obj = new();

    private readonly List<DownloadBean> downSuccessList = new();
    private readonly int maxThreadCount;
    private readonly string saveDir;
    private readonly long totalSize;
    private readonly int totalCount;

    private bool isStop;
    private bool isSuc;
    private bool isError;
    private string msg = string.Empty;
    private bool callbacked;
    private int downloadType;
    private long downloadedSize;
    private int downloadedCount;
    private int webExceptionCount;

    public DownloadTask(string taskId, string saveDir, List<DownloadBean> downloadBeanList, OnDownloadSuc? onDownloadSuc,
        OnDownloadIng? onDownloadIng, OnDownloadError? onDownloadError, OnDownloadFileSuc? onDownloadFileSuc, int maxThreadCount)
    {
        this.taskId = taskId;
        this.saveDir = saveDir ?? string.Empty;
        this.downloadBeanList = downloadBeanList ?? new List<DownloadBean>();
        this.onDownloadSuc = onDownloadSuc;
        this.onDownloadIng = onDownloadIng;
        this.onDownloadError = onDownloadError;
        this.onDownloadFileSuc = onDownloadFileSuc;
        this.maxThreadCount = maxThreadCount;
        // Duplicates count twice in both totals.
        totalCount = this.downloadBeanList.Count;
        foreach (var bean in this.downloadBeanList)
            totalSize += bean.size;
    }

    /// <summary>A free identifier of the caller's.</summary>
    public string taskId { get; set; }

    public string GetSaveDir() => saveDir;

    public int GetMaxThreadCount() => maxThreadCount;

    public long GetTotalSize() => totalSize;

    public void SetSuc(bool value)
    {
        lock (obj)
            isSuc = value;
    }

    public void SetStop(bool value)
    {
        lock (obj)
            isStop = value;
    }

    public void SetError(bool value)
    {
        lock (obj)
            isError = value;
    }

    public void SetMsg(string value)
    {
        lock (obj)
            msg = value ?? string.Empty;
    }

    public bool IsSuc()
    {
        lock (obj)
            return isSuc;
    }

    public bool IsError()
    {
        lock (obj)
            return isError;
    }

    public bool IsStop()
    {
        lock (obj)
            return isStop;
    }

    public string GetMsg()
    {
        lock (obj)
            return msg;
    }

    public bool IsCallbacked()
    {
        lock (obj)
            return callbacked;
    }

    public void SetCallbacked()
    {
        lock (obj)
            callbacked = true;
    }

    /// <summary>
    /// Counts finished files; the task has succeeded once every bean has. The bean joins the finished list, where it
    /// waits for the per-file callback (at most one entry per bean, and the list goes with the task).
    /// </summary>
    public void AddFileCount(int count, DownloadBean? bean)
    {
        lock (obj)
        {
            downloadedCount += count;
            if (downloadedCount >= totalCount)
                isSuc = true;
            if (bean != null)
                downSuccessList.Add(bean);
        }
    }

    public void AddDownloadSize(long size)
    {
        lock (obj)
            downloadedSize += size;
    }

    public void ReduceDownloadSize(long size)
    {
        lock (obj)
            downloadedSize = Math.Max(0, downloadedSize - size);
    }

    public void AddWebExceptionCount(int count)
    {
        lock (obj)
            webExceptionCount += count;
    }

    /// <summary>
    /// Counts one network failure; the one that makes more than 30 fails the task with <paramref name="message"/> in
    /// the same step, so that no poll sees the count without the message. True when the task has failed so.
    /// </summary>
    internal bool AddWebFailure(string message)
    {
        lock (obj)
        {
            webExceptionCount++;
            if (webExceptionCount <= MaxWebFailures)
                return false;
            Fail(message);
            return true;
        }
    }

    /// <summary>More than 30 network failures over all files: the task has failed.</summary>
    public bool IsWebException()
    {
        lock (obj)
            return webExceptionCount > MaxWebFailures;
    }

    internal int WebExceptionCount
    {
        get
        {
            lock (obj)
                return webExceptionCount;
        }
    }

    /// <summary>Bytes counted so far, never more than the total.</summary>
    public long GetDownloadedSize()
    {
        lock (obj)
            return Math.Min(totalSize, downloadedSize);
    }

    public int GetDownloadCount()
    {
        lock (obj)
            return downloadedCount;
    }

    public int GetTotalCount() => totalCount;

    public bool isHaveFinishFileOperation()
    {
        lock (obj)
            return downSuccessList.Count > 0;
    }

    /// <summary>Raises the per-file callback for the oldest finished file; the workers wait while it runs.</summary>
    public void operationFinishFile()
    {
        lock (obj)
        {
            if (onDownloadFileSuc == null || downSuccessList.Count == 0)
                return;
            var bean = downSuccessList[0];
            try
            {
                onDownloadFileSuc(bean);
            }
            finally
            {
                downSuccessList.RemoveAt(0);
            }
        }
    }

    public void SetDownloadType(int value)
    {
        lock (obj)
            downloadType = value;
    }

    public int GetDownloadType()
    {
        lock (obj)
            return downloadType;
    }

    /// <summary>Fails the task with <paramref name="message"/>; a task already failed keeps its first message.</summary>
    internal void Fail(string message)
    {
        lock (obj)
        {
            if (!isError)
                msg = message ?? string.Empty;
            isError = true;
            isStop = true;
        }
    }
}
