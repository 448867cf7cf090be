// Between runs of one process (tests, benchmarks): what the downloads of the run before left.
public static partial class DownloadManager
{
    /// <summary>
    /// Stops every download and forgets the queues, the pump, the main thread, the speed and its limit, and the
    /// handlers of the events. Handler ids go on counting, so that an id of the run before names no new download.
    /// </summary>
    internal static void Reset()
    {
        StopAll();
        lock (mainthreadCallback)
            mainthreadCallback.Clear();
        linkdNodePool.Clear();
        updaterObject = null;
        pumpAskedOf = null;
        mainThreadId = -1;
        speedInvoker.Reset();
        SpeedLimit.Reset();
        OnSpeedChanged = null;
        OnStart = null;
        OnPause = null;
        OnResume = null;
        OnStop = null;
    }
}
