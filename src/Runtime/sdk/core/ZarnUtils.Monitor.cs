using Engine;

namespace ZarnSpace;

public static partial class ZarnUtils
{
    // The monitor's timer and the timer object it runs on: a new timer object (a new run) needs a new monitor.
    private static ZarnTimmer.TimmerEntity? netMonitor;
    private static ZarnTimmer? netMonitorHost;

    /// <summary>
    /// Watches the network reachability every 3 s of game time and reports each change as 5001 {"netType": n}.
    /// Starting it again while it runs changes nothing.
    /// </summary>
    public static void StartNetMonitor()
    {
        var timers = ZarnTimmer.Instance;
        if (timers == null)
            return;
        if (netMonitor != null && ReferenceEquals(netMonitorHost, timers) && timers.Has(netMonitor))
        {
            Log.t("NetworkReachability Monitor already set");
            return;
        }
        Log.i("Set NetworkReachability Monitor");
        lastNetType = GetNetType();
        netMonitor = new ZarnTimmer.TimmerEntity(CheckNetType, true, -1, 0, 3, false);
        netMonitorHost = timers;
        timers.AddTimmer(netMonitor);
    }

    // No monitor yet, and the local area network until one looks.
    private static void ForgetNetMonitor()
    {
        netMonitor = null;
        netMonitorHost = null;
        lastNetType = 2;
    }

    private static void CheckNetType()
    {
        int now = GetNetType();
        if (now == lastNetType)
            return;
        lastNetType = now;
        ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Net_Type_Change, "{\"netType\":" + now + "}", false);
    }

    /// <summary>
    /// Writes one line to the Android system log ("i" for info, "d" trace, "w" warn, "e" error and fatal); false,
    /// with the cause on the console, when there is no Android side to take it.
    /// </summary>
    public static bool PrintLogOnNative(Log.LogType logType, string tag, string content)
    {
        string method = logType switch
        {
            Log.LogType.Trace => "d",
            Log.LogType.Warn => "w",
            Log.LogType.Error or Log.LogType.Fatal => "e",
            _ => "i",
        };
        if (JavaClass.TryUse(ZarnNative.SystemLogClass, log => log.CallStatic(method, tag, content), out string? failure))
            return true;
        Debug.LogWarning("The Android log is not available: " + failure);
        return false;
    }
}
