/// <summary>
/// Asks the user about packages that failed to download while nobody else decides (start-up waiting for them, or a
/// game that does not listen for the failure): the network error dialog, whose confirm retries every package that
/// failed meanwhile and whose close exits. Several failures share one dialog, so no retry is lost when a second
/// replaces the first.
/// </summary>
internal static class PackageFailureDialog
{
    /// <summary>The dialog's code: one of the launcher's own, beside the manifest's 100 and the configuration's 101.</summary>
    public const int Code = 102;

    public const string FailedLine = "启动所需的资源包下载失败:{0} 错误码:{1} {2}";

    /// <summary>The line once start-up has completed: the package is the running game's.</summary>
    public const string GameFailedLine = "游戏所需的资源包下载失败:{0} 错误码:{1} {2}";

    private static readonly List<Action> Pending = new();

    // A dialog is open. A close that did not quit (the user stayed) leaves the retries for the next dialog.
    private static bool shown;

    public static void Add(string path, int code, string message, Action retry)
    {
        // The message may carry a whole exception; its first line says what happened.
        int end = message.IndexOfAny(['\r', '\n']);
        Log.error(string.Format(BootFailure.StartupDone ? GameFailedLine : FailedLine, path, code, end < 0 ? message : message[..end]));
        Pending.Add(retry);
        if (shown)
            return;
        shown = true;
        new NetworkErrorDialog(Code, RetryAll, Close).Open();
    }

    internal static void Reset()
    {
        Pending.Clear();
        shown = false;
    }

    private static void Close()
    {
        shown = false;
        LaunchSdkHooks.Exit();
    }

    private static void RetryAll()
    {
        shown = false;
        var retries = Pending.ToArray();
        Pending.Clear();
        foreach (var retry in retries)
            retry();
    }
}
