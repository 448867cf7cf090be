namespace RemotePackage;

/// <summary>
/// Entry of every package download request. Only the surface the package manager drives so far (creation,
/// speed limit, ticking, request forwarding with its main-thread guard, release); the handlers and queues behind
/// it come with the download queues.
/// </summary>
public class DownloadQueueManager
{
    internal PackageManager? packageManager;

    public DownloadPolicy? Policy { get; set; }

    /// <summary>The overall limiter under which every queue's limiter hangs.</summary>
    public SpeedLimiter SpeedLimiter { get; } = new();

    /// <summary>The overall limit; a value of 0 or less means no limit.</summary>
    public int SpeedLimit
    {
        get => SpeedLimiter.Speed;
        set => SpeedLimiter.Speed = value;
    }

    /// <summary>Whether some queue is downloading.</summary>
    public bool HasFileDownloading => false;

    public void Initialize()
    {
    }

    public void Release() => Policy?.Release();

    public void StartRequest(PackageDownloadHandlerProxy proxy) => Guard();

    public void StopRequest(PackageDownloadHandlerProxy proxy)
    {
    }

    public void PauseRequest(PackageDownloadHandlerProxy proxy) => Guard();

    public void ResumeRequest(PackageDownloadHandlerProxy proxy) => Guard();

    public void ChangeResquest(PackageDownloadHandlerProxy proxy) => Guard();

    public void Pause()
    {
    }

    public void Resume()
    {
    }

    public void StopAll()
    {
    }

    public void Tick(float deltaTime)
    {
    }

    public void WriteDebugInfo(DebugInfoCollector collector)
    {
    }

    private void Guard() => packageManager?.MainThreadGuard();
}
