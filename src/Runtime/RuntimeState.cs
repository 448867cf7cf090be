using Engine.Orin;
using QJSDKSpace;
using RemotePackage;
using VAzir.Net;
using VAzir.Timer;
using VAzir.Utils;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using XAudio;
using XOrinCore;
using ZarnSpace;
using FoundationLog = VAzir.Log.Log;
using SdkLog = ZarnSpace.Log;

/// <summary>
/// The runtime's process-wide state back to what a fresh process has, as the engine's is when its host is disposed.
/// A process runs one game, so only a host that runs several in turn calls it (the tests and benchmarks), between
/// runs; each static keeps its defaults in its own reset. It needs no engine: objects of a disposed engine are only
/// forgotten.
/// </summary>
public static class RuntimeState
{
    public static void Reset()
    {
        // From the top of the layers down, so that nothing is forgotten under something that still uses it.
        LaunchSdkHooks.Reset();
        LaunchPreloadManager.Reset();
        BootDialog.Reset();
        SimpleLoadingWindow.ResetInstance();
        DebugConfigWindow.ResetInstance();
        Launch.ResetInstance();
        LaunchDefine.WXShareImgConfig.Reset();

        TestLogManager.Reset();
        ConsoleMonitor.Reset();
        Assets.script.ProfileStats.SampleFactory.Reset();
        Assets.Scripts.ProfileStats.TreeNode.ResetTags();
        Engine.Orin.GUIExtensions.XGUI.ResetGlobalState();

        VAzirButton.ResetStatics();
        UIScreenOrientationChecker.Reset();
        Language.Reset();

        GamePatchSDK.Reset();
        GamePatchSDK2.Reset();
        GameZipSDK.Reset();
        GameDownloadSDK.Reset();
        AssetsUpdateHandler.ResetForcedUpdate();
        InHouseUtils.Reset();
        DownloadHttp.ResetTimeouts();

        ZarnSDK.Reset();
        ZarnSDKImpl.Reset();
        ZarnSDKServices.Reset();
        ZarnConfigManager.Reset();
        ZarnSDKTimerManager.Reset();
        ZarnListenerHandler.Reset();
        ZarnSDKBridge.Reset();
        ZarnSDKCache.Reset();
        ZarnSDKUrls.Reset();
        ZarnGlobal.Reset();
        ZarnUtils.Reset();
        SdkLog.Reset();
        ZarnSDKAndroid.ResetToldFailures();
        ZarnJsBridge.Reset();
        ZarnJsBridgeCore.Reset();
        ZarnUI.Reset();
        ZarnRealName.Reset();
        ZarnLocalizationManager.Reset();
        ShuShuSDK.Reset();
        ToolSDK.Reset();
        QJSDKInterface.Reset();
        SDKManager.Reset();
        SDKManagerExtend.Reset();
        SDKInterface.Reset();
        SDKInterfaceDefault.ResetCallbacks();
        QZZarnSDKListener.ResetSlots();
        Basic.ResetStatics();
        Touch.ResetStatics();
        SdkModudle.ResetActivity();

        DiskErrors.ResetReported();
        global::DownloadManager.Reset();

        ResourceManager.Reset();
        AbManager.ResetStatics();
        AbInfo.ResetStatics();
        ResourceLoader.Reset();
        Asseter.Reset();
        NetworkTextureManager.Reset();
        AudioUtils.Reset();
        VAzirBaseAudioPlayer.ResetIds();
        XAudioUtils.Reset();

        // Singletons of every kind (their instances, then their registries), then the global events.
        SingletonFields.Reset();
        VAzir.Utils.Manager.Reset();
        XOrinCore.Manager.Reset();
        BaseManager.Manager.Reset();
        VAzir.Event.GlobalEvent.Reset();
        PlayerPrefsUtils.Reset();
        WebGLAdapter.WebGLPlatformFactory.Reset();
        TimerManager.Reset();
        TimeUtil.Reset();
        TcpConnect.ResetSwitches();
        HttpConnect.ResetSwitches();
        FoundationLog.Reset();
        Log.Reset();

        // The clock the runtime's time stamps, ages and time-outs read; the engine's, which its disposal resets too.
        Engine.ProcessClock.Reset();
    }
}
