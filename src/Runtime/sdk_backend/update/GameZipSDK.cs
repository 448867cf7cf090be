using System.Globalization;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The zip-pack SDK: asks the SDK backend for the content-server roots, fetches the pack list, downloads the archives
/// that are missing with the SDK downloader and unpacks every archive of the cache folder not unpacked yet. Every
/// outcome reaches the listeners given to <see cref="SetListener"/>. Main thread only.
/// </summary>
public sealed partial class GameZipSDK : GameZipListener
{
    public const string LIST_FILE_MD5_TAG = "zip_list_md5";

    public const string ListFileError = "list.setting 文件错误";
    public const string NoInfoYet = "未获取大小包信息";
    public const string ListUnreadable = "解析文件异常";

    /// <summary>Set when a fetched list differs from the last one; stays set for the run.</summary>
    public static bool LIST_FILE_MODIFY;

    private static GameZipSDK? gameZipSDK;

    private readonly UpdateListeners<GameZipListener> externalListeners = new();
    private GameZipListener? innerListener;

    // Archives the downloader has just checked against their MD5: unpacking need not hash them again.
    private readonly HashSet<string> verified = new(StringComparer.Ordinal);

    /// <summary>The info URL of the last <see cref="GetGameZipInfo"/>.</summary>
    public string GameResUpdateUrl = string.Empty;

    /// <summary>The pack version of the last <see cref="GetGameZipInfo"/>.</summary>
    public string version = string.Empty;

    /// <summary>The archives handed to the downloader by the last <see cref="StartDownloadZip"/>.</summary>
    public List<DownloadBean> needDownloadBeans = new();

    private GameZipSDK()
    {
    }

    public static GameZipSDK GetInstance() => gameZipSDK ??= new GameZipSDK();

    /// <summary>Adds <paramref name="listener"/> unless it is already there; until the first call nothing is reported.</summary>
    public void SetListener(GameZipListener listener)
    {
        innerListener = this;
        externalListeners.Add(listener);
    }

    public string GetCacheDir() => GameZipCache.GetInstance().GetCacheDir();

    /// <summary>Asks <paramref name="url"/> for the roots, then fetches the list of pack version <paramref name="version"/>; answers through slots 0, 1 or 2.</summary>
    public void GetGameZipInfo(string url, string version)
    {
        url = (url ?? string.Empty).Replace('\\', '/');
        GameResUpdateUrl = url;
        this.version = version ?? string.Empty;
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            innerListener?.OnGameZipGetInfoFail(ZarnTextCode.GET_GAME_ZIP_UPDATE_INFO_FAILED);
            return;
        }
        network.DoGet(url, OnInnerGetGameZipInfoSuc, OnInnerGetGameZipInfoFail, true, true);
    }

    /// <summary>Downloads the archives the list still needs, then unpacks; answers through slots 3 to 9.</summary>
    public void StartDownloadZip()
    {
        var cache = GameZipCache.GetInstance();
        if (!cache.IsInit())
        {
            innerListener?.OnGameZipDownloadFail(NoInfoYet);
            return;
        }
        var need = cache.GetNeedDownloadZip();
        if (need == null)
        {
            innerListener?.OnGameZipDownloadFail(ListUnreadable);
            return;
        }
        needDownloadBeans = need;
        verified.Clear();
        if (need.Count == 0)
        {
            innerListener?.OnGameZipDownloadSuc(GetCacheDir());
            DoUnZip(GetCacheDir());
            return;
        }
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            innerListener?.OnGameZipDownloadFail(ZarnNetwork.UrlIsNull);
            return;
        }
        network.MultiDownload(new DownloadTask(string.Empty, GetCacheDir(), need, OnDownloadSuc, OnDownloadProgress, OnDownloadFail, null, 5));
    }

    public void OnGameZipGetInfoSuc(string path, long totalSize, long totalCount) =>
        externalListeners.Tell((path, totalSize, totalCount), static (l, e) => l.OnGameZipGetInfoSuc(e.path, e.totalSize, e.totalCount));

    public void OnGameZipGetInfoFail(string msg)
    {
        Log.i("get GameRes info failed " + msg);
        externalListeners.Tell(msg, static (l, e) => l.OnGameZipGetInfoFail(e));
    }

    public void OnGameZipDownloadListFail(string msg) =>
        externalListeners.Tell(msg, static (l, e) => l.OnGameZipDownloadListFail(e));

    public void OnGameZipDownloadSuc(string path) =>
        externalListeners.Tell(path, static (l, e) => l.OnGameZipDownloadSuc(e));

    public void OnGameZipDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        externalListeners.Tell((downloadSize, totalSize, downloadCount, totalCount, speed),
            static (l, e) => l.OnGameZipDownloading(e.downloadSize, e.totalSize, e.downloadCount, e.totalCount, e.speed));

    public void OnGameZipDownloadFail(string msg)
    {
        Log.i("download GameRes zip failed " + msg);
        externalListeners.Tell(msg, static (l, e) => l.OnGameZipDownloadFail(e));
    }

    public void OnResStartDecompress() =>
        externalListeners.Tell(0, static (l, _) => l.OnResStartDecompress());

    public void OnResDecompressIng(long decomSize, long totalSize) =>
        externalListeners.Tell((decomSize, totalSize), static (l, e) => l.OnResDecompressIng(e.decomSize, e.totalSize));

    public void OnResDecompressSuc(string path) =>
        externalListeners.Tell(path, static (l, e) => l.OnResDecompressSuc(e));

    public void OnResDecompressFail(string msg) =>
        externalListeners.Tell(msg, static (l, e) => l.OnResDecompressFail(e));

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset()
    {
        gameZipSDK = null;
        LIST_FILE_MODIFY = false;
        GameZipCache.Reset();
    }

    private void OnInnerGetGameZipInfoSuc(string result)
    {
        Log.i("OnInnerGetGameZipInfoSuc " + ZarnLogMask.Text(result));
        try
        {
            var reply = ZarnNetworkBean.Parse(result);
            if (!reply.IsSuccess())
            {
                innerListener?.OnGameZipGetInfoFail(reply.GetMsg());
                return;
            }
            var data = reply.GetData() ?? throw new FormatException("The reply has no data object.");
            if (!data.TryGetValue("hot_update_url", out var urls) || urls is not List<object?> roots)
                throw new FormatException("The reply has no \"hot_update_url\" array.");
            var cache = GameZipCache.GetInstance();
            cache.Init(roots, version);
            if (!cache.IsInit())
            {
                innerListener?.OnGameZipGetInfoSuc(GetCacheDir(), 0, 0);
                return;
            }
            ZarnNetwork.Instance!.DoDownload(cache.GetSettingsUrl(), ZarnUtils.Join(GetCacheDir(), GameZipCache.LIST_SETTING), null,
                OnDownloadListSettingSuc, OnDownloadListSettingFail);
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
            innerListener?.OnGameZipGetInfoFail(ZarnTextCode.GET_GAME_ZIP_UPDATE_INFO_FAILED);
        }
    }

    private void OnInnerGetGameZipInfoFail(string data) => innerListener?.OnGameZipGetInfoFail(data);

    private void OnDownloadListSettingFail(string data) => innerListener?.OnGameZipDownloadListFail(data);

    /// <summary>The list step: compares the list at <paramref name="path"/> with the last one and works out the work to do.</summary>
    internal void OnDownloadListSettingSuc(string path)
    {
        Log.i("OnDownloadListSettingSuc " + path);
        MyPlayerPrefs.SetString(GamePatchUtils.Local_Version, Application.version);
        MyPlayerPrefs.Save();
        bool changed;
        string md5;
        try
        {
            changed = PatchList.StoreMd5(path, LIST_FILE_MD5_TAG, out md5);
        }
        catch (IOException e)
        {
            Log.e(e.Message);
            innerListener?.OnGameZipGetInfoFail(ListFileError);
            return;
        }
        if (changed)
        {
            LIST_FILE_MODIFY = true;
            // A record naming no archive (the list's MD5): every archive of the folder counts as not unpacked under this list.
            MyPlayerPrefs.SetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, md5);
            MyPlayerPrefs.Save();
        }
        var cache = GameZipCache.GetInstance();
        var need = cache.GetNeedDownloadZip();
        if (need == null)
        {
            innerListener?.OnGameZipGetInfoFail(ListFileError);
            return;
        }
        long total = PatchList.TotalSize(need);
        string dir = GetCacheDir();
        Log.i("需下载zip包大小=" + total.ToString(CultureInfo.InvariantCulture) + "  存储路径：" + dir);
        if (total <= 0 && ToUnpack(dir).Count > 0 && GameZipCache.GetDecompressedFiles(Recorded()) != null)
            total = PatchList.TotalSize(cache.ParseListSetting() ?? new List<DownloadBean>());
        innerListener?.OnGameZipGetInfoSuc(dir, total, need.Count);
    }

    private void OnDownloadProgress(long curSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        innerListener?.OnGameZipDownloading(curSize, totalSize, downloadCount, totalCount, speed);

    private void OnDownloadFail(string errMsg) => innerListener?.OnGameZipDownloadFail(errMsg);

    private void OnDownloadSuc(string filePath)
    {
        foreach (var bean in needDownloadBeans)
            verified.Add(Path.GetFullPath(bean.localPath));
        innerListener?.OnGameZipDownloadSuc(GetCacheDir());
        DoUnZip(Path.TrimEndingDirectorySeparator(filePath));
    }

    private static string Recorded() => MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, string.Empty);

    // The ".zip" files directly in the folder that the record does not name exactly, in ordinal order.
    private static List<string> ToUnpack(string resDir)
    {
        var record = GameZipCache.GetDecompressedFiles(Recorded());
        var taken = new List<string>();
        if (!Directory.Exists(resDir))
            return taken;
        foreach (var path in Directory.GetFiles(resDir))
        {
            string name = Path.GetFileName(path);
            if (!name.ToLowerInvariant().EndsWith(".zip", StringComparison.Ordinal))
                continue;
            if (record == null || Array.IndexOf(record, name) < 0)
                taken.Add(ZarnUtils.Join(resDir, name));
        }
        taken.Sort(StringComparer.Ordinal);
        return taken;
    }
}
