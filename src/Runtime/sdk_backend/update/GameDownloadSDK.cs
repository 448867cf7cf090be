using System.Globalization;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The directory download SDK: keeps a local folder under "ZarnGameDownload" up to date with the list of one remote
/// folder, fetching what is missing or changed since its last complete download with the SDK downloader. One
/// directory is prepared at a time. Every outcome reaches the listeners given to <see cref="SetListener"/>. Main
/// thread only.
/// </summary>
public sealed class GameDownloadSDK : GameDownloadListener
{
    public static readonly string LIST_FILE_MD5_TAG = "LIST_FILE_MD5_TAG";

    public const string CallInfoFirst = "开始下载之前，请先调用GetDownloadInfo接口";

    /// <summary>Whether the list just fetched differs from the directory's one before.</summary>
    public static bool LIST_FILE_MODIFY;

    /// <summary>The remote folder: the list URL without its last segment.</summary>
    public static string baseCdn = string.Empty;

    /// <summary>The local directory name of the current directory.</summary>
    public static string dir = string.Empty;

    private static GameDownloadSDK? gameDownloadSDK;

    private readonly UpdateListeners<GameDownloadListener> externalListenerList = new();
    private GameDownloadListener? interceptor;
    private List<DownloadBean>? requireDownloadBeans;
    private string downloadUrl = string.Empty;

    private GameDownloadSDK()
    {
    }

    public static GameDownloadSDK GetInstance() => gameDownloadSDK ??= new GameDownloadSDK();

    /// <summary>Adds <paramref name="listener"/> unless it is already there; until the first call nothing is reported.</summary>
    public void SetListener(GameDownloadListener listener)
    {
        interceptor = this;
        externalListenerList.Add(listener);
    }

    public bool IsInit() => baseCdn.Length > 0 && dir.Length > 0 && requireDownloadBeans != null;

    /// <summary>
    /// Fetches the list at <paramref name="cdn"/> (the full URL of a remote folder's list file) for the local
    /// directory <paramref name="inputDir"/> and works out what to download; answers through slot 0, 1 or 2.
    /// </summary>
    public void GetDownloadInfo(string cdn, string inputDir)
    {
        // Whatever the last directory needed is no longer this directory's.
        requireDownloadBeans = null;
        cdn ??= string.Empty;
        if (cdn.EndsWith('/'))
            cdn = cdn[..^1];
        int last = cdn.LastIndexOf('/');
        if (last < 0)
        {
            interceptor?.OnGetDownloadInfoFail("The list URL has no folder: " + cdn);
            return;
        }
        string? refusal = CheckDir(inputDir ?? string.Empty);
        if (refusal != null)
        {
            Log.e(refusal);
            interceptor?.OnGetDownloadInfoFail(refusal);
            return;
        }
        baseCdn = cdn[..last];
        dir = inputDir ?? string.Empty;
        downloadUrl = (cdn + "?" + ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture)).Replace('\\', '/');
        string list = ZarnUtils.Join(GameDownloadUtils.GetDirFolder(), GameDownloadUtils.LIST_SETTING);
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            interceptor?.OnGetDownloadListFail(ZarnNetwork.UrlIsNull);
            return;
        }
        network.DoDownload(downloadUrl, list, null, OnDownloadListSettingsSuc, error => interceptor?.OnGetDownloadListFail(error));
    }

    /// <summary>Downloads what the last info step found, with <paramref name="threads"/> workers; answers through slots 3, 4 and 5.</summary>
    public void StartDownload(int threads)
    {
        if (!IsInit())
        {
            interceptor?.OnGetDownloadInfoFail(CallInfoFirst);
            return;
        }
        string folder = GameDownloadUtils.GetDirFolder();
        if (requireDownloadBeans!.Count == 0)
        {
            Log.w("all file is download!!!");
            interceptor?.OnDownloadSuc(folder);
            return;
        }
        var task = new DownloadTask(string.Empty, folder, requireDownloadBeans,
            path => interceptor?.OnDownloadSuc(path),
            (size, total, count, totalCount, speed) => interceptor?.OnDownloading(size, total, count, totalCount, speed),
            msg => interceptor?.OnDownloadFail(msg),
            null, threads);
        ZarnNetwork.Instance?.MultiDownload(task);
    }

    /// <summary>The list step: compares the fetched list at <paramref name="path"/> with the last one and the files on disk.</summary>
    public void OnDownloadListSettingsSuc(string path)
    {
        try
        {
            Log.w(path);
            LIST_FILE_MODIFY = false;
            if (PatchList.StoreMd5(path, dir + LIST_FILE_MD5_TAG, out _))
            {
                LIST_FILE_MODIFY = true;
                MyPlayerPrefs.Save();
            }
            var needed = GameDownloadUtils.GetNeedDownloadPatch();
            requireDownloadBeans = needed;
            interceptor?.OnGetDownloadInfoSuc(GameDownloadUtils.GetCacheDir(), PatchList.TotalSize(needed), needed.Count);
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
            interceptor?.OnGetDownloadInfoFail(e.Message);
        }
    }

    public void OnGetDownloadInfoSuc(string path, long totalSize, long totalCount) =>
        externalListenerList.Tell((path, totalSize, totalCount),
            static (l, e) => l.OnGetDownloadInfoSuc(e.path, e.totalSize, e.totalCount));

    public void OnGetDownloadListFail(string msg) =>
        externalListenerList.Tell(msg, static (l, m) => l.OnGetDownloadListFail(m));

    public void OnGetDownloadInfoFail(string msg) =>
        externalListenerList.Tell(msg, static (l, m) => l.OnGetDownloadInfoFail(m));

    /// <summary>The directory at <paramref name="path"/> is complete: its list becomes the backup the next download compares with.</summary>
    public void OnDownloadSuc(string path)
    {
        PatchList.KeepAsBackup(
            ZarnUtils.Join(path, GameDownloadUtils.LIST_SETTING), ZarnUtils.Join(path, GameDownloadUtils.LIST_SETTING_BACKUP));
        externalListenerList.Tell(path, static (l, p) => l.OnDownloadSuc(p));
        Drop();
    }

    public void OnDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        externalListenerList.Tell((downloadSize, totalSize, downloadCount, totalCount, speed),
            static (l, e) => l.OnDownloading(e.downloadSize, e.totalSize, e.downloadCount, e.totalCount, e.speed));

    public void OnDownloadFail(string msg)
    {
        externalListenerList.Tell(msg, static (l, m) => l.OnDownloadFail(m));
        Drop();
    }

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset()
    {
        gameDownloadSDK = null;
        LIST_FILE_MODIFY = false;
        baseCdn = string.Empty;
        dir = string.Empty;
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot name a directory under the download folder, or null when it can: the name
    /// comes from game code, and a rooted one or a "..", once joined, would write anywhere.
    /// </summary>
    private static string? CheckDir(string name)
    {
        if (name.Length == 0)
            return null;
        try
        {
            PatchList.Inside(GameDownloadUtils.GetCacheDir(), name);
            return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "The directory must lie inside the download folder: " + name;
        }
    }

    private void Drop()
    {
        requireDownloadBeans?.Clear();
        requireDownloadBeans = null;
    }
}
