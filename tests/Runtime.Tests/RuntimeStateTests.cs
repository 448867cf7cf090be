/*
 * Proves that RuntimeState.Reset returns static state to its fresh values, one row of Leftovers
 * per subsystem. A row holds a label, an action that dirties the state and a predicate that is
 * true only for fresh state. The theory runs reset, predicate, action, predicate, reset,
 * predicate, so a row passes only if its action is visible and the reset undoes it. The probe
 * classes at the end give rows something to register in the singleton, manager and logger statics.
 */
using Engine;
using Engine.Orin;
using RuntimeTests.Foundation.Timer;
using TestPeers;
using VAzir.Event;
using VAzir.Net;
using VAzir.Timer;
using VAzir.Utils;
using VoVi.Orin.SDK.Moudles;
using XOrinCore;
using ZarnSpace;
using FoundationLog = VAzir.Log.Log;
using SdkLog = ZarnSpace.Log;

namespace RuntimeTests;

/// <summary>The one reset of the runtime's process-wide state, one subsystem's statics per case.</summary>
public sealed class RuntimeStateTests : IDisposable
{
    // A change a test or a run leaves behind, and whether the state is as a fresh process has it.
    public static TheoryData<string, Action, Func<bool>> Leftovers => new()
    {
        { "launcher hooks", () => LaunchSdkHooks.Bus = null!, () => LaunchSdkHooks.Bus is UnconnectedSdkBus && LaunchSdkHooks.FileSystem is EngineFileSystem },
        { "share ids", () => LaunchDefine.WXShareImgConfig.list.Clear(), () => LaunchDefine.WXShareImgConfig.list.SequenceEqual(["shareApp1", "shareApp2", "shareApp3", "shareApp4"]) },
        { "launcher log level", () => Log.level = LogLevel.error, () => Log.level == LogLevel.debug && Log.useOrinLog },
        { "preloader server", () => LaunchPreloadManager.ContentServerRoot = "http://other", () => LaunchPreloadManager.ContentServerRoot == "http://127.0.0.1:8080" },
        { "button hook", () => { VAzirButton.OnGlobalClick = _ => { }; VAzirButton.NormalClick = false; }, () => VAzirButton.OnGlobalClick == null && VAzirButton.NormalClick },
        { "service slots", () => ZarnSDKServices.DefaultChannel = null, () => ZarnSDKServices.DefaultChannel != null && ZarnSDKServices.Tools != null && ZarnSDKServices.UserAuth == null },
        { "login cache", () => { ZarnSDKCache.channel_id = "7"; ZarnSDKCache.fangchenmi_flag = 0; }, () => ZarnSDKCache.channel_id == "-1" && ZarnSDKCache.fangchenmi_flag == 4 && ZarnSDKCache.login_token_cache_key == "auto_login_token" },
        { "system tag", ZarnGlobal.Init, () => ZarnGlobal.systemTag == "pc" },
        { "SDK log switch", () => SdkLog.enable = false, () => SdkLog.enable },
        { "SDK clock", () => _ = new FakeProcessClock(0), () => ZarnUtils.GetTimestamp() > 0 && ZarnUtils.lastNetType == 2 },
        { "SDK URLs", () => ZarnSDKUrls.Direct_Login_Url = ZarnSDKUrls.Init_Url = "http://x", () => ZarnSDKUrls.Direct_Login_Url.Length == 0 && ZarnSDKUrls.Init_Url.Length == 0 },
        { "SDK views", () => ZarnUI.IsLandscape = () => false, () => ZarnUI.IsLandscape() && ZarnUI.instance == null },
        { "bus modules", () => Basic.DebugModel = true, () => !Basic.DebugModel },
        { "patch lists", () => GamePatchUtils2.webAllBeans["a"] = new DownloadBean("u", "p", "m", "a", 1, 3), () => GamePatchUtils2.webAllBeans.Count == 0 },
        { "forced update", () => AssetsUpdateHandler.force_update_version = "9", () => AssetsUpdateHandler.force_update_version.Length == 0 },
        { "downloader", () => { DownloadHttp.ReadTimeoutMs = 1; _ = new FakeProcessClock(0); }, () => DownloadHttp.ReadTimeoutMs == 5000 && DownloadTask.UnixMillis() > 0 },
        { "resource facade", () => { ResourceManager.IS_BUNDLE = true; ResourceManager.LOAD_DELAY = 2; }, () => !ResourceManager.IS_BUNDLE && ResourceManager.LOAD_DELAY == 0 },
        { "bundle loader", () => { AbManager.LoadImpl = (_, _, _) => { }; AbManager.AB_FOLDER = "x"; AbManager.RESROOT = "r"; }, () => AbManager.LoadImpl == null && AbManager.AB_FOLDER == "StreamingResources" && AbManager.RESROOT.Length == 0 },
        { "asset facade", () => Asseter.DebugMode = true, () => !Asseter.DebugMode && Asseter.Loader == null },
        { "timers", () => { TimerManager.Init(new ManualGetTime()); TimerManager.AddTimer("t", 1f, false, null); }, () => TimerManager.TimerCount == 0 },
        { "device clock", () => { _ = new FakeProcessClock(5); TimeUtil.TIME_OFFESET = 3; }, () => TimeUtil.Clock() > 5 && TimeUtil.TIME_OFFESET == 0 },
        { "process clock", () => _ = new FakeProcessClock(5), () => ProcessClock.Provider == TimeProvider.System },
        { "connection switches", () => TcpConnect.RECIVE_BREAK = HttpConnect.DEBUG_LOG = true, () => !TcpConnect.RECIVE_BREAK && !HttpConnect.DEBUG_LOG },
        { "foundation log level", () => FoundationLog.LEVEL = FoundationLog.LogLevel.Error, () => FoundationLog.LEVEL == FoundationLog.LogLevel.All },
        { "foundation log sink", () => FoundationLog.Init(new ProbeLogger()), () => FoundationLog.LOGGER == null },
        { "global event", () => { GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.OnReadyBuy, _ => { }); _ = new BaseEvent(); }, FreshEvents },
        { "user id", () => PlayerPrefsUtils.UserUID = "42", () => PlayerPrefsUtils.UserUID == null },
        { "data singletons", () => _ = ProbeData.Instance, () => ProbeData.INSTANCE == null && VAzir.Utils.Manager.LIST.Count == 0 },
        { "managers", () => _ = new ProbeManager(), () => BaseManager.Manager.LIST.Count == 0 },
        { "component singletons", () => XOrinCore.Manager.LIST.Add(new ProbeData()), () => XOrinCore.Manager.LIST.Count == 0 },
        { "console records", () => ConsoleDataListener.AddLog("a line", "", LogType.Log), () => ConsoleMonitor.GetRecordList.Count == 0 },
        { "host adapter", () => WebGLAdapter.WebGLPlatformFactory.SetPlayerPrefsProxyForTests(null), () => WebGLAdapter.WebGLPlatformFactory.GetInstance().MPlayerPrefsProxy() != null },
        { "download speed limit", () => global::DownloadManager.SpeedLimit.Speed = 1000, () => global::DownloadManager.SpeedLimit.Speed == RemotePackage.SpeedLimiter.Unlimited },
    };

    // A new global source, the only one registered, with no handler.
    private static bool FreshEvents()
    {
        // The list holds weak references. A collected source becomes null here but still counts,
        // so a dead entry beside the global one also makes the state not fresh.
        var sources = BaseEvent.LIST.Select(w => w.TryGetTarget(out var e) ? e : null).ToList();
        // After the row's action both of the first conditions break: OnReadyBuy has a handler, and
        // the extra BaseEvent makes a second source. The identity check then rules out a lone
        // source that is not the current GlobalEvent.EVENT.
        return !GlobalEvent.HasHandlers(LaunchDefine.GlobalEventId.OnReadyBuy) && sources.Count == 1 && ReferenceEquals(sources[0], GlobalEvent.EVENT);
    }

    /// <summary>
    /// xUnit builds a new instance for each row and disposes it afterwards, so this runs even when
    /// an assertion fails midway and keeps a dirty static from reaching the next test.
    /// </summary>
    public void Dispose() => RuntimeState.Reset();

    /// <summary>
    /// Serves two rows. One reads Instance, which must set INSTANCE or fill the VAzir.Utils list;
    /// the other puts a new object straight into XOrinCore.Manager.LIST, a different list.
    /// </summary>
    private sealed class ProbeData : DataSingleton<ProbeData>
    {
        /// <summary>
        /// The overrides stay empty because the rows look only at registration, not at what the
        /// singleton holds.
        /// </summary>
        protected override void Init()
        {
        }

        protected override void ResetData()
        {
        }

        protected override void Destroy()
        {
        }
    }

    /// <summary>
    /// Its row does nothing but construct it, so construction alone has to show in
    /// BaseManager.Manager.LIST for the middle assertion to hold.
    /// </summary>
    private sealed class ProbeManager : BaseManager
    {
        protected override void ResetData()
        {
        }

        protected override void Destroy()
        {
        }
    }

    /// <summary>
    /// Only its presence as LOGGER is tested, so the methods drop their messages.
    /// </summary>
    private sealed class ProbeLogger : VAzir.Log.ILogger
    {
        public void Debug(string message)
        {
        }

        public void Info(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message)
        {
        }
    }

    /// <summary>
    /// A new row needs an action that turns its own predicate false. A predicate may also cover
    /// statics that the action leaves alone: the launcher hooks row replaces only Bus yet checks
    /// FileSystem too. For such extra terms the row shows their value after a reset, not that the
    /// reset restored them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_leftover_is_gone_after_the_reset(string what, Action leave, Func<bool> fresh)
    {
        // The statics outlive a single test, so the row starts from a reset instead of relying on
        // what ran earlier in the process.
        RuntimeState.Reset();
        // Separates a wrong expectation in the predicate, or a value the reset misses, from a
        // failure caused by this row's own action.
        Assert.True(fresh(), what + " is not fresh before");

        leave();
        // Guards against an empty proof: without it, a row whose action changes nothing would
        // pass. With the SDK clock row, a fake clock at 0 makes GetTimestamp() > 0 false here, and
        // the last check needs it true again.
        Assert.False(fresh(), what + ": the change shows");
        RuntimeState.Reset();

        // The same predicate as before the change, so fresh means the same thing on both sides of
        // it.
        Assert.True(fresh(), what + " is not fresh after the reset");
    }
}
