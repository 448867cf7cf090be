using Engine;

namespace ZarnSpace;

/// <summary>
/// The base of the SDK implementation: its singleton, the per-operation executors (created on a name's first use,
/// kept for the run) and the operations' analytics steps, sent when their work runs.
/// </summary>
public abstract class ZarnSdkBaseImpl<T> where T : ZarnSdkBaseImpl<T>, new()
{
    public const string InternalException = "Internal Exception";

    protected static T? _instance;

    protected readonly Dictionary<string, SerialExecute> _methodExecutors = new();
    protected readonly Dictionary<string, Debounce> _methodDebounceExecutors = new();
    protected readonly Dictionary<string, Throttle> _methodThrottleExecutors = new();

    public static T GetInstance() => _instance ??= new T();

    public virtual void SetListener(ZarnSDKListener listener)
    {
    }

    public virtual void PreInit()
    {
    }

    public virtual void Init(bool isDebug, string initUrl)
    {
    }

    public virtual void GetInitExtraData() => AutoLogGameStepInfo("-20210");

    public virtual void GetGameResUpdataInfo(string version) => AutoLogGameStepInfo("-30100");

    public virtual void StartDownloadGameRes() => AutoLogGameStepInfo("-30111");

    public virtual void GetHotUpdateInfo() => AutoLogGameStepInfo("-40100");

    public virtual void StartHotUpdate() => AutoLogGameStepInfo("-40200");

    public virtual void GetHotUpdateInfo2() => AutoLogGameStepInfo("-40100");

    public virtual void StartHotUpdate2() => AutoLogGameStepInfo("-40200");

    public virtual void ForceUpdate() => AutoLogGameStepInfo("-40104");

    public virtual void GetDownloadInfo(string cdn, string dir) => AutoLogGameStepInfo("-70100");

    public virtual void StartDownload(int threads) => AutoLogGameStepInfo("-70200");

    public virtual void LoginChannel() => AutoLogGameStepInfo("-50100");

    public virtual void GetGameNotices(string langCode) => AutoLogGameStepInfo("-50200");

    public virtual void GetRecentServerAndRole() => AutoLogGameStepInfo("-50302");

    public virtual void GetServerList(bool getRoleInfo) => AutoLogGameStepInfo("-60100");

    public virtual void GetServer(string serverId, string[] otherIds) => AutoLogGameStepInfo("-60110");

    public virtual void LoginServer(string serverId) => AutoLogGameStepInfo("-60200");

    public virtual void GetAppInfo() => AutoLogGameStepInfo("-60500");

    public virtual void GetProductList(string langCode, string? currencyCode) => AutoLogGameStepInfo("-60600");

    /// <summary>Sends an operation's step as the analytics event "app_step", once the analytics client has started.</summary>
    protected static void AutoLogGameStepInfo(string step)
    {
        var report = ZarnSDKServices.GameStep;
        if (report == null || !ZarnSDKServices.AnalyticsStarted())
            return;
        report(step);
    }

    /// <summary>
    /// Runs <paramref name="action"/> through the operation's serial executor (the first call's interval counts); an
    /// exception becomes <paramref name="errCode"/> with "Internal Exception".
    /// </summary>
    protected void SerialExecutor(string methodName, int errCode, Action action, float interval)
    {
        if (!_methodExecutors.TryGetValue(methodName, out var executor))
            _methodExecutors[methodName] = executor = new SerialExecute(interval);
        executor.Execute(Guarded(methodName, errCode, action));
    }

    /// <summary>Runs <paramref name="action"/> through the debouncer of <paramref name="methodName"/>.</summary>
    protected void DebounceExecutor(string methodName, Action action, bool executeFirst, float t, int maxCount)
    {
        if (!_methodDebounceExecutors.TryGetValue(methodName, out var executor))
            _methodDebounceExecutors[methodName] = executor = new Debounce(executeFirst);
        executor.Execute(action, t, maxCount);
    }

    protected void ThrottleExecutor(string methodName, Action action, float t)
    {
        if (!_methodThrottleExecutors.TryGetValue(methodName, out var executor))
            _methodThrottleExecutors[methodName] = executor = new Throttle(t);
        executor.Execute(action);
    }

    /// <summary>The action, with an exception turned into <paramref name="errCode"/> and "Internal Exception".</summary>
    protected static Action Guarded(string methodName, int errCode, Action action) => () =>
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogWarning("An exception occurred in " + methodName + ": " + e);
            ZarnListenerHandler.Instance.OnResult(errCode, InternalException, false);
        }
    };

    /// <summary>Forgets the implementation and its executors (a new run in the same process).</summary>
    internal static void Reset() => _instance = null;
}
