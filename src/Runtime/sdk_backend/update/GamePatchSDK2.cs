using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The second-generation patch SDK: asks the SDK backend for the app's update information, detects a forced app
/// update, fetches the hot version's zipped file list and brings the files under the patch folder up to date by
/// their list names. A file fetched during an update that did not complete keeps a record, so the next update
/// need not fetch it again. Every outcome reaches the listeners given to <see cref="SetListener"/>. Main thread only.
/// </summary>
public sealed class GamePatchSDK2 : GamePatchListener2
{
    public static readonly string LIST_FILE_MD5_TAG = GamePatchSDK.LIST_FILE_MD5_TAG;

    public const string CallInfoFirst = GamePatchSDK.CallInfoFirst;

    public const string Downloading = "正在下载！";

    /// <summary>True from handing a task to the downloader until its answer.</summary>
    public static bool isDowning;

    private static GamePatchSDK2? gamePatchSDK;

    private readonly UpdateListeners<GamePatchListener2> externalListenerList = new();
    private GamePatchListener2? interceptor;
    private List<DownloadBean>? needDownloadBeans = new();

    private GamePatchSDK2()
    {
    }

    public static GamePatchSDK2 GetInstance() => gamePatchSDK ??= new GamePatchSDK2();

    /// <summary>Adds <paramref name="listener"/> unless it is already there; until the first call nothing is reported.</summary>
    public void SetListener(GamePatchListener2 listener)
    {
        interceptor = this;
        externalListenerList.Add(listener);
    }

    public string GetCacheDir() => GamePatchUtils2.GetCacheDir();

    /// <summary>Asks <paramref name="url"/> for the update information; answers through slot 0, 1 or 2, or with 1111 for a forced update.</summary>
    public void GetGamePatchInfo(string url) =>
        GamePatchSDK.RequestUpdateInfo((url ?? string.Empty).Replace('\\', '/'), OnGetHotUpdateSuc, OnGetHotUpdateFail);

    /// <summary>Downloads the files the last comparison found; answers through slots 3, 4 and 5.</summary>
    public void StartHotUpdate()
    {
        GamePatchUtils2.DeleteOverFiles();
        if (!GamePatchCache2.IsInit() || needDownloadBeans == null)
        {
            interceptor?.OnGetGamePatchInfoFail(CallInfoFirst);
            return;
        }
        string? hotVer = GamePatchCache2.hotVer;
        if (needDownloadBeans.Count == 0)
        {
            // Nothing was fetched: only the answer; no backup list, hot version or record changes, and the list stays held.
            Log.w("all patch file is download!!!");
            interceptor?.OnDownloadGamePatchSuc(hotVer, GetCacheDir());
            return;
        }
        if (isDowning)
        {
            Log.w("file isdowning");
            interceptor?.OnGetGamePatchInfoFail(Downloading);
            return;
        }
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            OnDownloadFail(ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED);
            return;
        }
        isDowning = true;
        var db = DBUtl.Instance();
        network.MultiDownload(new DownloadTask(string.Empty, GetCacheDir(), needDownloadBeans,
            path => OnDownloadSuc(hotVer, path),
            (size, total, count, totalCount, speed) => interceptor?.OnDownloadgamePatching(hotVer, size, total, count, totalCount, speed),
            OnDownloadFail,
            bean => db.insert(bean.name, bean.md5),
            5));
    }

    public void OnGetGamePatchInfoSuc(string? hotVer, string path, long totalSize, long totalCount) =>
        externalListenerList.Tell((hotVer, path, totalSize, totalCount),
            static (l, e) => l.OnGetGamePatchInfoSuc(e.hotVer, e.path, e.totalSize, e.totalCount));

    public void OnGetGamePatchDownloadListFail(string msg) =>
        externalListenerList.Tell(msg, static (l, m) => l.OnGetGamePatchDownloadListFail(m));

    public void OnGetGamePatchInfoFail(string msg)
    {
        Log.w(msg);
        externalListenerList.Tell(msg, static (l, m) => l.OnGetGamePatchInfoFail(m));
    }

    public void OnDownloadGamePatchSuc(string? hotVer, string path) =>
        externalListenerList.Tell((hotVer, path), static (l, e) => l.OnDownloadGamePatchSuc(e.hotVer, e.path));

    public void OnDownloadgamePatching(string? hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        externalListenerList.Tell((hotVer, downloadSize, totalSize, downloadCount, totalCount, speed),
            static (l, e) => l.OnDownloadgamePatching(e.hotVer, e.downloadSize, e.totalSize, e.downloadCount, e.totalCount, e.speed));

    public void OnDownloadGamePatchFail(string msg) =>
        externalListenerList.Tell(msg, static (l, m) => l.OnDownloadGamePatchFail(m));

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset()
    {
        gamePatchSDK = null;
        isDowning = false;
        GamePatchCache2.Reset();
        GamePatchUtils2.ForgetLists();
    }

    private void OnGetHotUpdateFail(string error) => interceptor?.OnGetGamePatchInfoFail(error);

    private void OnGetHotUpdateSuc(string result)
    {
        try
        {
            var entries = GamePatchSDK.ReadUpdateInfo(result, msg => interceptor?.OnGetGamePatchInfoFail(msg), out var cdns);
            if (entries == null)
                return;
            if (FirstHotVersion(entries) is { } sub)
                GamePatchCache2.Init(cdns, sub);
            if (GamePatchCache2.IsInit())
            {
                string address = GamePatchUtils2.GetSettingUrl();
                Log.w("download list.setting " + address);
                ZarnNetwork.Instance!.DoDownload(address, GetCacheDir() + GamePatchUtils2.LIST_ARCHIVE, null, OnDownloadListSettingSuc, error =>
                {
                    Log.w("OnDownloadListSettingFail: 下载补丁配置文件失败");
                    interceptor?.OnGetGamePatchDownloadListFail(error);
                });
                return;
            }
            Log.w("cur version is not have hot update");
            interceptor?.OnGetGamePatchInfoSuc(GamePatchCache2.hotVer, GetCacheDir(), 0, 0);
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
            interceptor?.OnGetGamePatchInfoFail(ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED);
        }
    }

    // The first entry that names a hot version; this generation's lists are not per app version, so "main" is not compared.
    private static string? FirstHotVersion(List<Dictionary<string, object?>> entries)
    {
        foreach (var entry in entries)
        {
            string main = GamePatchSDK.Text(entry, "main");
            string sub = GamePatchSDK.Text(entry, "sub");
            Log.i("find cur version hot update   main:" + main + " sub:" + sub);
            if (sub.Length > 0)
                return sub;
        }
        return null;
    }

    /// <summary>The list archive has arrived at <paramref name="path"/>: unpacks it and compares its list.</summary>
    internal void OnDownloadListSettingSuc(string path)
    {
        Log.w("OnDownloadListSettingSuc:" + path);
        try
        {
            PatchList.StoreMd5(path, LIST_FILE_MD5_TAG, out _);
        }
        catch (IOException e)
        {
            Log.e(e.Message);
            interceptor?.OnGetGamePatchDownloadListFail(e.Message);
            return;
        }
        Log.i("GetNeedDownloadPatch");
        var helper = ZarnZipHelper.Instance;
        if (helper == null)
        {
            interceptor?.OnGetGamePatchDownloadListFail(UnzipJob.EntryFailed);
            return;
        }
        string? hotVer = GamePatchCache2.hotVer;
        helper.UnZipFiles([path], false, null, _ =>
        {
            Log.i("GetNeedDownloadPatch unzip success");
            GamePatchUtils2.GetNeedDownloadPatch(beans =>
            {
                needDownloadBeans = beans;
                interceptor?.OnGetGamePatchInfoSuc(hotVer, GetCacheDir(), PatchList.TotalSize(beans), beans.Count);
            });
        }, msg =>
        {
            // A list that cannot be unpacked is a list that did not arrive.
            Log.w("listsetting.zip unzip failed");
            interceptor?.OnGetGamePatchDownloadListFail(msg);
        });
    }

    private void OnDownloadSuc(string? hotVer, string path)
    {
        isDowning = false;
        string dir = GetCacheDir();
        PatchList.KeepAsBackup(dir + GamePatchUtils2.LIST_SETTING, dir + GamePatchUtils2.LIST_SETTING_BACKUP);
        MyPlayerPrefs.SetString(GamePatchUtils2.LOCAL_HOT_VERSION, hotVer ?? string.Empty);
        Log.w("download patch suc,path=" + path);
        interceptor?.OnDownloadGamePatchSuc(hotVer, dir);
        var db = DBUtl.Instance();
        foreach (var bean in GamePatchUtils2.ParseListSetting(dir + GamePatchUtils2.LIST_SETTING_BACKUP, false, false))
            db.delete(bean.name);
        Drop();
    }

    private void OnDownloadFail(string msg)
    {
        isDowning = false;
        Log.w("download patch failed " + msg);
        interceptor?.OnDownloadGamePatchFail(msg);
        Drop();
    }

    // The list is used up: the next update must ask for information again.
    private void Drop()
    {
        needDownloadBeans?.Clear();
        needDownloadBeans = null;
    }
}
