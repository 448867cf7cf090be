using Engine;

namespace ZarnSpace;

// Multi-file downloads with the SDK downloader, polled once a frame.
public sealed partial class ZarnNetwork
{
    public const string DownloadRunning = "当前已有下载任务，本次下载无效!";

    private readonly Dictionary<DownloadManager, DownloadTask> downloadTasks = new();
    private readonly List<DownloadManager> delList = new();
    private readonly List<Polled> polled = new();

    private enum PollKind
    {
        FileDone,
        Succeeded,
        Failed,
        Progress,
    }

    private readonly record struct Polled(DownloadTask Task, PollKind Kind, long Size, long Speed);

    /// <summary>
    /// Starts <paramref name="downloadTask"/> and reports (0, total size, 0, total count, 0) at once. Only one runs
    /// at a time: while another has not answered, the new task fails at once with "当前已有下载任务，本次下载无效!".
    /// </summary>
    public void MultiDownload(DownloadTask? downloadTask)
    {
        if (downloadTask == null)
            return;
        // Removing while enumerating is allowed; this may run from a callback of the poll.
        foreach (var (manager, task) in downloadTasks)
        {
            if (task == null || task.IsCallbacked())
                downloadTasks.Remove(manager);
        }
        if (downloadTasks.Count > 0)
        {
            Log.e(DownloadRunning);
            // The caller is owed an answer: a dropped task would leave it waiting for ever.
            Raise(downloadTask.onDownloadError, DownloadRunning);
            return;
        }
        var started = new DownloadManager();
        downloadTasks[started] = downloadTask;
        started.Download(downloadTask);
        Raise(downloadTask.onDownloadIng, 0, downloadTask.GetTotalSize(), 0, downloadTask.GetTotalCount(), 0);
    }

    /// <summary>The manager of the running task, for tests that wait for its workers.</summary>
    internal DownloadManager? RunningDownload
    {
        get
        {
            foreach (var (manager, _) in downloadTasks)
                return manager;
            return null;
        }
    }

    /// <summary>One poll, as the frame runs it.</summary>
    internal void Poll() => PollDownloads();

    // The callbacks are raised once the visit is over: a callback may start the next task.
    partial void PollDownloads()
    {
        delList.Clear();
        polled.Clear();
        foreach (var (manager, task) in downloadTasks)
        {
            if (task == null || task.IsCallbacked())
                continue;
            if (task.isHaveFinishFileOperation())
                polled.Add(new Polled(task, PollKind.FileDone, 0, 0));
            if (task.IsSuc())
            {
                task.SetCallbacked();
                delList.Add(manager);
                polled.Add(new Polled(task, PollKind.Succeeded, 0, 0));
            }
            else if (task.IsError() || task.IsWebException())
            {
                task.SetCallbacked();
                delList.Add(manager);
                polled.Add(new Polled(task, PollKind.Failed, 0, 0));
            }
            else
            {
                long size = task.GetDownloadedSize();
                if (!task.NeedCallback())
                    continue;
                polled.Add(new Polled(task, PollKind.Progress, size, Math.Max(0, task.GetSpeed())));
                task.SetLastCallbackSize(size);
                task.SetLastCallbackTimeStamp(DownloadTask.UnixMillis());
            }
        }
        // The memory a finished download held goes at once.
        foreach (var manager in delList)
            downloadTasks.Remove(manager);
        delList.Clear();
        for (int i = 0; i < polled.Count; i++)
            Raise(polled[i]);
        polled.Clear();
    }

    partial void StopDownloads()
    {
        delList.Clear();
        foreach (var (manager, _) in downloadTasks)
            manager.StopDownload();
        downloadTasks.Clear();
    }

    private static void Raise(in Polled p)
    {
        var task = p.Task;
        switch (p.Kind)
        {
            case PollKind.FileDone:
                try
                {
                    task.operationFinishFile();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                break;
            case PollKind.Succeeded:
                Log.i("下载成功");
                Raise(task.onDownloadSuc, task.GetSaveDir());
                break;
            case PollKind.Failed:
                Log.i("下载出错");
                Raise(task.onDownloadError, task.GetMsg());
                break;
            default:
                Raise(task.onDownloadIng, p.Size, task.GetTotalSize(), task.GetDownloadCount(), task.GetTotalCount(), p.Speed);
                break;
        }
    }

    private static void Raise(DownloadTask.OnDownloadError? callback, string text)
    {
        try
        {
            callback?.Invoke(text);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Raise(DownloadTask.OnDownloadSuc? callback, string text)
    {
        try
        {
            callback?.Invoke(text);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Raise(DownloadTask.OnDownloadIng? callback, long size, long total, long count, long totalCount, long speed)
    {
        try
        {
            callback?.Invoke(size, total, count, totalCount, speed);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
