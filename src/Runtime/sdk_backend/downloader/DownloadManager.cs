using System.Collections.Concurrent;
using Engine;

namespace ZarnSpace;

/// <summary>
/// Runs one <see cref="DownloadTask"/>: worker threads take its files from a queue, resume partial files with
/// range requests, check each finished file's MD5 and retry failed ones. The workers only change the task's
/// counters and flags; its callbacks are raised by the SDK HTTP client's per-frame poll. Unrelated to the remote
/// package manager's download scheduler of the same name.
/// </summary>
public partial class DownloadManager
{
    private static DownloadManager? instance;
    private static readonly object InstanceGate = new();

    private readonly List<Thread> ths = new();
    private int maxCount = 5;
    private Run? run;

    /// <summary>A shared instance; the SDK itself makes a fresh manager for every task.</summary>
    public static DownloadManager Instance()
    {
        lock (InstanceGate)
            return instance ??= new DownloadManager();
    }

    public DownloadTask? GetTask() => run?.Task;

    /// <summary>Starts a run of <paramref name="task"/> and returns at once; the outcome reaches the task's callbacks.</summary>
    public void Download(DownloadTask? task)
    {
        if (task == null)
        {
            Log.e("任务为空！");
            return;
        }
        if (task.downloadBeanList.Count == 0)
        {
            Debug.Log("没有需要下载的文件。");
            task.SetSuc(true);
            return;
        }
        // With no worker nothing would ever finish.
        maxCount = Math.Max(1, task.GetMaxThreadCount());
        EndEarlierRun();

        var next = new Run(task);
        task.Restart();
        run = next;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bean in task.downloadBeanList)
        {
            if (!seen.Add(Run.PathKey(bean.localPath)))
                Log.e(bean.localPath + " 文件已存在列表中");
            next.Queue!.Enqueue(bean);
        }
        lock (task.obj)
        {
            for (int i = 0; i < maxCount; i++)
            {
                var worker = new Thread(() => Work(next)) { Name = "Thread-" + i, IsBackground = true };
                ths.Add(worker);
                next.Workers.Add(worker);
            }
        }
        foreach (var worker in next.Workers)
            worker.Start();
    }

    /// <summary>
    /// Stops the run: no worker takes another file, each ends at its next check and partial files stay on disk.
    /// </summary>
    public void StopDownload()
    {
        var current = run;
        if (current == null)
            return;
        lock (current.Task.obj)
            ths.Clear();
        current.Stop();
    }

    public bool isStoped() => run?.IsStopped() ?? false;

    /// <summary>Deletes <paramref name="filePath"/> when it exists, under the task's lock.</summary>
    public void DeleteFile(string filePath)
    {
        var current = run;
        if (current == null)
        {
            File.Delete(filePath);
            return;
        }
        lock (current.Task.obj)
            File.Delete(filePath);
    }

    /// <summary>Queues a copy of <paramref name="bean"/> at the end; any worker of the run may take it.</summary>
    public void AddToQueue(DownloadBean bean)
    {
        if (run is { } current)
            current.Requeue(bean);
    }

    /// <summary>The body of a worker thread of the current run.</summary>
    public void DownloadJob()
    {
        if (run is { } current)
            Work(current);
    }

    /// <summary>Waits until every worker of the current run has ended; false when <paramref name="timeout"/> passed first.</summary>
    internal bool Join(TimeSpan timeout)
    {
        var current = run;
        if (current == null)
            return true;
        var deadline = DateTime.UtcNow + timeout;
        foreach (var worker in current.Workers)
        {
            var left = deadline - DateTime.UtcNow;
            if (!worker.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                return false;
        }
        return true;
    }

    // A run of another task on this manager: its workers are stopped, they cannot be ended from outside.
    private void EndEarlierRun()
    {
        var earlier = run;
        if (earlier == null)
            return;
        foreach (var worker in earlier.Workers)
            Debug.Log(worker.ThreadState + "  " + (worker.IsAlive ? "True" : "False"));
        earlier.Stop();
        lock (earlier.Task.obj)
            ths.Clear();
    }

    /// <summary>One run's own queue, stop flag and per-file locks, so workers of an earlier run never touch a later one.</summary>
    private sealed class Run
    {
        internal readonly DownloadTask Task;
        internal readonly List<Thread> Workers = new();
        private readonly Dictionary<string, object> pathLocks = new(StringComparer.Ordinal);
        private volatile ConcurrentQueue<DownloadBean>? queue = new();
        private bool stopped;

        internal Run(DownloadTask task)
        {
            Task = task;
            foreach (var bean in task.downloadBeanList)
                pathLocks.TryAdd(PathKey(bean.localPath), new object());
        }

        internal ConcurrentQueue<DownloadBean>? Queue => queue;

        /// <summary>One file, one writer: two beans naming one path take turns.</summary>
        internal object PathLock(string localPath) => pathLocks[PathKey(localPath)];

        internal static string PathKey(string localPath)
        {
            try
            {
                return Path.GetFullPath(localPath ?? string.Empty);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return localPath ?? string.Empty;
            }
        }

        internal bool IsStopped()
        {
            lock (Task.obj)
                return stopped;
        }

        internal void Stop()
        {
            lock (Task.obj)
            {
                stopped = true;
                queue = null;
            }
        }

        internal void Requeue(DownloadBean bean)
        {
            lock (Task.obj)
                queue?.Enqueue(new DownloadBean(bean.url, bean.localPath, bean.md5, bean.name, bean.size, bean.retryCount));
        }
    }
}
