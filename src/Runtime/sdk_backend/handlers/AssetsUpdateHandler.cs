using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The assets-update handler: a thin front over the four update SDKs (both patch generations, the zip packs and the
/// directory download) whose events it turns into result codes for the game. It also checks, at every successful
/// initialisation, whether the app package changed since the last one (1112), and carries out a forced app update.
/// </summary>
public sealed partial class AssetsUpdateHandler : IAssetsUpdate
{
    public const string CURRENT_PACK_VERSION = "current_pack_version";

    /// <summary>App version demanded by the last update-information answer; empty when none.</summary>
    public static string force_update_version = string.Empty;

    /// <summary>Address of the new package or of the update page named with <see cref="force_update_version"/>.</summary>
    public static string force_update_url = string.Empty;

    /// <summary>"download" or "web" (<see cref="GamePatchUpdateType"/>).</summary>
    public static string force_update_type = string.Empty;

    /// <summary>No forced update known, as before the first update-information answer.</summary>
    internal static void ResetForcedUpdate() => force_update_version = force_update_url = force_update_type = string.Empty;

    private readonly MyGamePatchListener myGamePatchListener = new();
    private readonly MyGamePatchListener2 myGamePatchListener2 = new();
    private readonly MyDownloadListener myDownloadListener = new();
    private readonly MyGameResListener myGameResListener = new();

    /// <summary>Registers the interceptor (every code) and the four listeners.</summary>
    public AssetsUpdateHandler()
    {
        ZarnListenerHandler.Instance.SetInterceptor(AssetsUpdateInterceptor(), []);
        GamePatchSDK.GetInstance().SetListener(myGamePatchListener);
        GamePatchSDK2.GetInstance().SetListener(myGamePatchListener2);
        GameZipSDK.GetInstance().SetListener(myGameResListener);
        GameDownloadSDK.GetInstance().SetListener(myDownloadListener);
    }

    public void GetHotUpdateInfo(string url) => GamePatchSDK.GetInstance().GetGamePatchInfo(url);

    public void StartHotUpdate() => GamePatchSDK.GetInstance().StartHotUpdate();

    public void GetHotUpdateInfo2(string url) => GamePatchSDK2.GetInstance().GetGamePatchInfo(url);

    public void StartHotUpdate2() => GamePatchSDK2.GetInstance().StartHotUpdate();

    public void GetGameResUpdataInfo(string url, string version) => GameZipSDK.GetInstance().GetGameZipInfo(url, version);

    public void StartDownloadGameRes() => GameZipSDK.GetInstance().StartDownloadZip();

    public void ClearCache()
    {
        GamePatchUtils.ClearCache();
        GameZipCache.GetInstance().ClearCache();
    }

    public void ClearCache2()
    {
        GamePatchUtils2.ClearCache();
        GameZipCache.GetInstance().ClearCache();
    }

    public void GetDownloadInfo(string cdn, string dir) => GameDownloadSDK.GetInstance().GetDownloadInfo(cdn, dir);

    public void StartDownload(int threads) => GameDownloadSDK.GetInstance().StartDownload(threads);

    /// <summary>Removes the download cache directory <paramref name="dir"/> (the whole download cache for an empty name) and its list checksum.</summary>
    public void ClearDownloadCache(string dir)
    {
        dir ??= string.Empty;
        string folder = GameDownloadUtils.GetCacheDir();
        if (dir.Length > 0)
        {
            try
            {
                // The name comes from game code: a rooted one or a "..", once joined, would delete anything.
                PatchList.Inside(folder, dir);
            }
            catch (FormatException)
            {
                Debug.LogError("The directory must lie inside the download folder, dir=" + dir);
                return;
            }
            folder = ZarnUtils.Join(folder, dir);
        }
        if (!Directory.Exists(folder))
        {
            Debug.Log("传入了不存在的目录，dir=" + dir);
            return;
        }
        MyPlayerPrefs.DeleteKey(dir + GameDownloadSDK.LIST_FILE_MD5_TAG);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The download cache could not be removed: " + e.Message);
        }
    }

    /// <summary>Carries out the forced update the last update information named: installs the new package, or opens the update page and quits.</summary>
    public void ForceUpdate()
    {
        Log.i("ForceUpdate");
        if (force_update_type == GamePatchUpdateType.Download)
        {
            Log.i("type is download, start android download and install apk");
            ToolSDK.GetInstance().DownloadAndInstallApk(force_update_version, force_update_url);
        }
        else if (force_update_type == GamePatchUpdateType.Web)
        {
            Log.i("type is web, close app and skip download url");
            // The address comes from the backend: only a web page is opened, and without one the app stays.
            if (!Uri.TryCreate(force_update_url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Log.e("The update page is not an http or https address: " + force_update_url);
                return;
            }
            Application.OpenURL(force_update_url);
            ZarnUtils.Exit();
        }
    }

    private ZarnInterceptor AssetsUpdateInterceptor() => OnAssetsUpdateResult;

    private (bool, int, string) OnAssetsUpdateResult(int code, string data)
    {
        if (code == ZarnSDKCode.Init_Suc)
        {
            CallForceUpdate();
            return (false, code, data);
        }
        return (Delivers(code), code, data);
    }

    /// <summary>Whether the assets-update interceptor delivers <paramref name="code"/>.</summary>
    internal static bool Delivers(int code) => code switch
    {
        >= ZarnSDKCode.Get_Hot_Update_Info_Suc and <= ZarnSDKCode.Get_Hot_Update_Download_List_Fail => true,
        >= ZarnSDKCode.Hot_Update_Suc and <= ZarnSDKCode.Hot_Update_Fail => true,
        ZarnSDKCode.Force_Update_Find or ZarnSDKCode.Force_Update_End => true,
        >= ZarnSDKCode.Get_Game_Res_Info_Suc and <= ZarnSDKCode.Get_Game_Res_Download_List_Fail => true,
        >= ZarnSDKCode.Game_Res_Download_Suc and <= ZarnSDKCode.Game_Res_Download_Fail => true,
        >= ZarnSDKCode.Game_Res_Unzip_Suc and <= ZarnSDKCode.Game_Res_Unzip_Ing => true,
        >= ZarnSDKCode.Get_Download_Info_Suc and <= ZarnSDKCode.Get_Download_Info_List_Fail => true,
        >= ZarnSDKCode.Download_Suc and <= ZarnSDKCode.Download_Fail => true,
        _ => false,
    };

    // The app-package check: once after the installed version changed, the game hears 1112.
    private static void CallForceUpdate()
    {
        string current = Application.version;
        if (MyPlayerPrefs.HasKey(CURRENT_PACK_VERSION))
        {
            string stored = MyPlayerPrefs.GetString(CURRENT_PACK_VERSION, string.Empty);
            Log.i("有缓存，缓存版本号:" + stored + " 当前版本号：" + current);
            if (!string.Equals(stored, current, StringComparison.Ordinal))
            {
                MyPlayerPrefs.SetString(CURRENT_PACK_VERSION, current);
                ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Force_Update_End, string.Empty, false);
            }
        }
        else
        {
            Log.i("没有缓存，进行版本号缓存，" + current);
            MyPlayerPrefs.SetString(CURRENT_PACK_VERSION, current);
        }
        MyPlayerPrefs.Save();
    }
}
