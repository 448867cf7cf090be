using System.Globalization;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The first-generation patch SDK: asks the SDK backend for the app's update information, detects a forced app
/// update, fetches the hot version's file list from a CDN root and brings the resource files in its folder up to
/// date with the SDK downloader. Every outcome reaches the listeners given to <see cref="SetListener"/>. Main thread only.
/// </summary>
public sealed partial class GamePatchSDK : GamePatchListener
{
    public static readonly string LIST_FILE_MD5_TAG = "LIST_FILE_MD5_TAG";

    public const string CallInfoFirst = "开始热更新之前，请先调用获取热更新信息接口";

    /// <summary>Whether the list just downloaded differs from the one before.</summary>
    public static bool LIST_FILE_MODIFY;

    private static GamePatchSDK? gamePatchSDK;

    private readonly UpdateListeners<GamePatchListener> externalListenerList = new();
    private GamePatchListener? interceptor;
    private List<DownloadBean>? requireDownloadBeans;

    private GamePatchSDK()
    {
    }

    public static GamePatchSDK GetInstance() => gamePatchSDK ??= new GamePatchSDK();

    /// <summary>Adds <paramref name="listener"/> unless it is already there; until the first call nothing is reported.</summary>
    public void SetListener(GamePatchListener listener)
    {
        interceptor = this;
        externalListenerList.Add(listener);
    }

    public string GetCacheDir() => GamePatchUtils.GetCacheDir();

    /// <summary>Asks <paramref name="url"/> for the update information; answers through slot 0, 1 or 2, or with 1111 for a forced update.</summary>
    public void GetGamePatchInfo(string url) =>
        RequestUpdateInfo(url, OnGetInfo, msg => interceptor?.OnGetGamePatchInfoFail(msg));

    /// <summary>Downloads the files the last information request found missing or changed; answers through slots 3, 4 and 5.</summary>
    public void StartHotUpdate()
    {
        if (!GamePatchCache.IsInit() || requireDownloadBeans == null)
        {
            interceptor?.OnGetGamePatchInfoFail(CallInfoFirst);
            return;
        }
        string hotVer = GamePatchCache.GetHotVer();
        if (requireDownloadBeans.Count == 0)
        {
            // Nothing was fetched, so neither the backup list nor the hot version is written, and the list stays held.
            Log.w("all patch file is download!!!");
            interceptor?.OnDownloadGamePatchSuc(hotVer, GetCacheDir());
            return;
        }
        var beans = requireDownloadBeans;
        var task = new DownloadTask(string.Empty, GetCacheDir(), beans,
            path =>
            {
                Completed(hotVer);
                Log.w("download patch suc,path=" + path);
                interceptor?.OnDownloadGamePatchSuc(hotVer, GetCacheDir());
                Drop(beans);
            },
            (size, total, count, totalCount, speed) => interceptor?.OnDownloadGamePatching(hotVer, size, total, count, totalCount, speed),
            msg =>
            {
                Log.w("download patch failed " + msg);
                interceptor?.OnDownloadGamePatchFail(msg);
                Drop(beans);
            },
            null, 5);
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            interceptor?.OnDownloadGamePatchFail(ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED);
            return;
        }
        network.MultiDownload(task);
    }

    public void OnGetGamePatchInfoSuc(string hotVer, string path, long totalSize, long totalCount) =>
        externalListenerList.Tell((hotVer, path, totalSize, totalCount),
            static (l, e) => l.OnGetGamePatchInfoSuc(e.hotVer, e.path, e.totalSize, e.totalCount));

    public void OnGetGamePatchDownloadListFail(string msg) =>
        externalListenerList.Tell(msg, static (l, m) => l.OnGetGamePatchDownloadListFail(m));

    public void OnGetGamePatchInfoFail(string msg)
    {
        Log.w(msg);
        externalListenerList.Tell(msg, static (l, m) => l.OnGetGamePatchInfoFail(m));
    }

    public void OnDownloadGamePatchSuc(string hotVer, string path) =>
        externalListenerList.Tell((hotVer, path), static (l, e) => l.OnDownloadGamePatchSuc(e.hotVer, e.path));

    public void OnDownloadGamePatching(string hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        externalListenerList.Tell((hotVer, downloadSize, totalSize, downloadCount, totalCount, speed),
            static (l, e) => l.OnDownloadGamePatching(e.hotVer, e.downloadSize, e.totalSize, e.downloadCount, e.totalCount, e.speed));

    public void OnDownloadGamePatchFail(string msg) =>
        externalListenerList.Tell(msg, static (l, m) => l.OnDownloadGamePatchFail(m));

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset()
    {
        gamePatchSDK = null;
        LIST_FILE_MODIFY = false;
        GamePatchCache.Reset();
    }


    private void OnGetInfo(string result)
    {
        try
        {
            var entries = ReadUpdateInfo(result, msg => interceptor?.OnGetGamePatchInfoFail(msg), out var cdns);
            if (entries == null)
                return;
            foreach (var entry in entries)
            {
                string main = Text(entry, "main");
                if (main != Application.version)
                    continue;
                string sub = Text(entry, "sub");
                Log.i("find cur version hot update   main:" + main + " sub:" + sub);
                GamePatchCache.Init(cdns, sub);
            }
            if (GamePatchCache.IsInit())
            {
                Log.w("download list.setting");
                DownloadList();
                return;
            }
            Log.w("cur version is not have hot update");
            interceptor?.OnGetGamePatchInfoSuc(GamePatchCache.GetHotVer(), GetCacheDir(), 0, 0);
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
            interceptor?.OnGetGamePatchInfoFail(ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED);
        }
    }

    private void DownloadList()
    {
        string path = GetCacheDir() + GamePatchUtils.LIST_SETTING;
        ZarnNetwork.Instance!.DoDownload(GamePatchUtils.GetSettingUrl(), path, null, CompareList, error =>
        {
            Log.w("OnDownloadListSettingFail: 下载补丁配置文件失败");
            interceptor?.OnGetGamePatchDownloadListFail(error);
        });
    }

    internal void CompareList(string path)
    {
        Log.w(path);
        MyPlayerPrefs.SetString(GamePatchUtils.Local_Version, Application.version);
        LIST_FILE_MODIFY = false;
        try
        {
            LIST_FILE_MODIFY = PatchList.StoreMd5(path, LIST_FILE_MD5_TAG, out _);
        }
        catch (IOException e)
        {
            // The list arrived but cannot be read: as good as not downloaded.
            Log.e(e.Message);
            interceptor?.OnGetGamePatchDownloadListFail(e.Message);
            return;
        }
        List<DownloadBean> needed;
        try
        {
            needed = GamePatchUtils.GetNeedDownloadPatch();
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
            interceptor?.OnGetGamePatchInfoFail(ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED);
            return;
        }
        requireDownloadBeans = needed;
        interceptor?.OnGetGamePatchInfoSuc(GamePatchCache.GetHotVer(), GetCacheDir(), PatchList.TotalSize(needed), needed.Count);
    }

    // The list of this update becomes the backup the next one compares with.
    private void Completed(string hotVer)
    {
        string dir = GetCacheDir();
        PatchList.KeepAsBackup(dir + GamePatchUtils.LIST_SETTING, dir + GamePatchUtils.LIST_SETTING_BACKUP);
        MyPlayerPrefs.SetString(GamePatchUtils.LOCAL_HOT_VERSION, hotVer);
    }

    private void Drop(List<DownloadBean> beans)
    {
        beans.Clear();
        if (ReferenceEquals(requireDownloadBeans, beans))
            requireDownloadBeans = null;
    }

    internal static FormatException Missing(string key) => new("The update information has no \"" + key + "\".");

    // A text or a number as text; anything else is malformed.
    internal static string Text(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var value))
            throw Missing(key);
        return value switch
        {
            string s => s,
            long or double or bool => Convert.ToString(value, CultureInfo.InvariantCulture)!,
            _ => throw new FormatException("\"" + key + "\" is not a text."),
        };
    }
}
