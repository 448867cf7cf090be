namespace RemotePackage;

/// <summary>
/// Load queue 10 at a time, normal and silent 3 each. While the load queue downloads the normal and silent queues
/// are paused; while the normal queue downloads the silent queue is paused.
/// </summary>
public class DefaultDownloadPolicy : DownloadPolicy
{
    public override void Initialize()
    {
        SetParallel(LoadQueue, 10);
        SetParallel(NormalQueue, 3);
        SetParallel(SilentQueue, 3);
    }

    // Its own Pause and Resume calls come back here; the recursion ends because an unchanged state raises nothing.
    public override void OnQueueStateChanged(DownloadQueue downloadQueue)
    {
        if (LoadQueue?.State == DownloadQueue.QueueState.Downloading)
        {
            NormalQueue?.Pause();
            SilentQueue?.Pause();
            return;
        }
        NormalQueue?.Resume();
        if (NormalQueue?.State == DownloadQueue.QueueState.Downloading)
            SilentQueue?.Pause();
        else
            SilentQueue?.Resume();
    }
}
