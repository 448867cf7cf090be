using Engine;
using RemotePackage;
using VAzir.Event;
using XOrinCore;
using WebGLAdapter;

/// <summary>
/// CDN and cache set-up, the first part of the resource step: moves the bar through 1, 2, 5 and 10 percent, chooses
/// the CDN root, the resource version and the code URL, configures the package manager and joins the bundle loader,
/// the package cache and the image cache to it and to the SDK's file module. It never waits and always completes.
/// </summary>
public class InitCDNLaunchTask : LaunchTask
{
    /// <summary>The package cache's folder under the file module's cache folder.</summary>
    public const string PackageCacheFolder = "/RemoteBundles";

    /// <summary>The image cache's folder under the file module's cache folder.</summary>
    public const string ImageCacheFolder = "/StreamingAssets/";

    public override void Run()
    {
        var launch = Launch.Instance;
        SimpleLoadingWindow.SetTargetProgress(1);
        launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_Init_SDK);
        SimpleLoadingWindow.SetTargetProgress(2);
        if (launch.isSDK)
            launch.SmallGame = true;
        OnCDNInitOK();
    }

    public override void OnFinished()
    {
    }

    public void OnCDNInitOK()
    {
        var launch = Launch.Instance;
        launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_Init_SDK_OK);
        SimpleLoadingWindow.SetTargetProgress(5);
        if (launch.RemoteLoad && ResourceManager.IS_BUNDLE)
        {
            InitCDNUrl();
            var manager = PackageManager.Instance;
            manager.RetryTimes = 1;
            manager.SaveToLocalDisk = true;
            manager.UseWWWRequest = true;
            AbManager.LoadImpl = (path, _, callback) =>
            {
                if (!manager.TryLoadAssetBundle(path, bundle => callback(bundle)))
                    callback(null);
            };
            var files = LaunchSdkHooks.FileSystem;
            // Beside the stored settings and the resource updates, never over them: a version change empties this folder.
            manager.CacheDir = files.CacheDir + PackageCacheFolder;
            manager.CheckDownloadedImpl = files.FileExist;
            manager.CheckDownloadedAsyncImpl = files.FileExistAsync;
            NetworkTextureManager.CacheDir = files.CacheDir + ImageCacheFolder;
            NetworkTextureManager.CustomLoadFileImpl = (path, callback) =>
            {
                if (files.FileExist(path))
                    files.ReadAllBytesAsync(path, callback);
                else
                    callback(null);
            };
            NetworkTextureManager.CustomSaveFileImpl = files.WriteAllBytes;
            manager.CustomWriteFileImpl = files.WriteAllBytes;
            manager.CustomReadFileImpl = path => files.FileExist(path) ? files.ReadAllBytes(path) : null;
            manager.CustomReadLocalAssetBundleImpl = path => ReadLocalAssetBundle(files, path);
            launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_INIT_FROMHTTPCONFIG);
            SimpleLoadingWindow.SetTargetProgress(10);
            if (launch.RemoteLoad)
            {
                manager.OnDownloadABPackageFailed = (path, code, message, retry) =>
                {
                    launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_DOWNLOAD_AB_FAILD);
                    int id = LaunchDefine.GlobalEventId.OnLoadAssetBundleFailed;
                    if (GlobalEvent.HasHandlers(id))
                    {
                        GlobalEvent.DispatchEvent(id, new object[] { retry });
                        return;
                    }
                    // Before the game code is loaded nobody listens: the boot itself asks the user.
                    PackageFailureDialog.Add(path, code, message, retry);
                };
                manager.OnDownloadABPackageTimeout = _ => launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_DOWNLOAD_AB_TIMEOUT);
            }
        }
        SetComplete();
    }

    /// <summary>Chooses and applies the CDN root, the resource version and (developer overrides) the code URL.</summary>
    public void InitCDNUrl()
    {
        var launch = Launch.Instance;
        launch.RemoteURLRoot = GetRemoteURLRoot();
        launch.AssetVersion = GetResVersion();
        if (LaunchSdkHooks.Bus.DebugModel)
        {
            if (Applied(DebugConfigWindow.DebugConfigInfo_ResCDN, DebugConfigWindow.DebugConfigInfo_ResCDNApple, out string root))
                launch.RemoteURLRoot = root;
            if (Applied(DebugConfigWindow.DebugConfigInfo_ResVersion, DebugConfigWindow.DebugConfigInfo_ResVersionApple, out string version))
                launch.AssetVersion = version;
            if (Applied(DebugConfigWindow.DebugConfigInfo_CodeServer, DebugConfigWindow.DebugConfigInfo_CodeServerApple, out string code))
                launch.RemoteDllURL = code;
            Log.debug("设置DebugConfigWindow参数 , 热更CDN地址 : " + launch.RemoteURLRoot + ",版本号 : " + launch.AssetVersion + ",DllURL : " + launch.RemoteDllURL);
        }
        var manager = PackageManager.Instance;
        manager.RemoteURLRoot = launch.RemoteURLRoot;
        manager.Version = launch.AssetVersion;
        Debug.LogError("最后使用的参数CDN地址：" + manager.RemoteURLRoot + "---资源版本号：" + manager.Version + "---DllURL: " + launch.RemoteDllURL);
    }

    public string GetRemoteURLRoot() => ChooseHangingOrLocalValue(LaunchSdkHooks.Bus.ResCDN, Launch.Instance.RemoteURLRoot);

    public string GetResVersion() => ChooseHangingOrLocalValue(LaunchSdkHooks.Bus.ResVersion, Launch.Instance.AssetVersion);

    /// <summary>
    /// The SDK's value (<paramref name="hangingValue"/>), or inside the engine's editor with remote loading on the
    /// boot component's own (<paramref name="localValue"/>) when it has one.
    /// </summary>
    public string ChooseHangingOrLocalValue(string? hangingValue, string? localValue)
    {
        if (Application.isEditor && Launch.Instance.RemoteLoad && !string.IsNullOrEmpty(localValue))
            return localValue;
        return string.IsNullOrEmpty(hangingValue) ? string.Empty : hangingValue;
    }

    /// <summary>A developer setting whose apply flag is 1, with its stored text (empty by default).</summary>
    private static bool Applied(string valueKey, string applyKey, out string value)
    {
        bool applied = MyPlayerPrefs.GetInt(applyKey, 0) == 1;
        value = applied ? MyPlayerPrefs.GetString(valueKey, string.Empty) : string.Empty;
        return applied;
    }

    private static AssetBundle? ReadLocalAssetBundle(ILaunchFileSystem files, string path)
    {
        if (files.FileExist(path))
        {
            Log.error("------本地有database缓存");
            var bytes = files.ReadAllBytes(path);
            if (bytes != null)
                return AssetBundle.LoadFromMemory(bytes);
        }
        Log.error("------但读出来是空值");
        return null;
    }
}
