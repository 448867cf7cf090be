using Engine;
using Engine.Orin.DebugGUI;
using XOrinCore;

/// <summary>
/// The SDK step: with the boot switch <c>isSDK</c> on, initialises the SDK through the bus's Basic module and offers a
/// retry dialog while it reports errors; in the SDK's debug model it adds the runtime debugger and, without the
/// boot debug switch, holds start-up in the developer settings window. With <c>isSDK</c> off it completes at once.
/// </summary>
public class InitSDKLaunchTask : LaunchTask
{
    public const string InitFailedText = "初始化SDK失败，点击重试\n错误信息:";

    /// <summary>The error of an initialisation that succeeded without the CDN root the resource step needs.</summary>
    public const string NoCdnRootMessage = "the SDK's extra data names no CDN root (res_cdn)";

    public override void Run()
    {
        if (!Launch.Instance.isSDK)
        {
            SetComplete();
            return;
        }
        InitSDK(SetComplete);
    }

    public override void OnFinished()
    {
    }

    /// <summary>One initialisation attempt; <paramref name="callback"/> runs once the step may complete.</summary>
    public void InitSDK(Action callback)
    {
        Log.debug("InitSDK");
        var bus = LaunchSdkHooks.Bus;
        bus.Init(response =>
        {
            string? error = response.IsSuccess ? MissingCdnRoot(bus) : response.errorMessage;
            if (error != null)
            {
                Log.error("InitSDK失败:" + error);
                BootFailure.Mark();
                bus.ShowError(InitFailedText + error, () => InitSDK(callback));
                return;
            }
            Log.debug(string.Format("InitSDK成功:{0}", response.text));
            if (bus.DebugModel)
            {
                var launch = Launch.Instance;
                launch.gameObject.GetOrAddComponent<ZQRuntimeDebuger>().DesignWindowSize = new Vector2(400, 800);
                if (!launch.DEBUG)
                {
                    DebugConfigWindow.OpenDebugConfigWindow(callback);
                    return;
                }
            }
            callback();
        }, Launch.Instance.logLevel != LogLevel.error);
    }

    // Outside the debug model nothing can supply a root later: the resource step would fail on an empty one. In the
    // debug model the developer window may still set it.
    private static string? MissingCdnRoot(ILaunchSdkBus bus)
    {
        var launch = Launch.Instance;
        if (bus.DebugModel || !launch.RemoteLoad || !ResourceManager.IS_BUNDLE)
            return null;
        return new InitCDNLaunchTask().GetRemoteURLRoot().Length == 0 ? NoCdnRootMessage : null;
    }
}
