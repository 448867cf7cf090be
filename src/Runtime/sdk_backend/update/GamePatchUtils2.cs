using System.Globalization;
using Engine;

namespace ZarnSpace;

/// <summary>
/// Folders, addresses, list reading and the comparison of the second-generation patch SDK. Its lists are
/// "md5|name|size" lines: the new list from the CDN, the backup of the last complete update and the list shipped
/// with the app.
/// </summary>
public static class GamePatchUtils2
{
    public delegate void PatchCallBack(List<DownloadBean> beans);

    public const string TAG = "GamePatchUtils2";

    // The folder and two of the stored settings are the first generation's.
    public const string Local_Version = GamePatchUtils.Local_Version;
    public const string LOCAL_HOT_VERSION = GamePatchUtils.LOCAL_HOT_VERSION;
    public const string CACHE_DIR = GamePatchUtils.CACHE_DIR;

    public const string LIST_SETTING = "listsetting";
    public const string LIST_SETTING_BACKUP = "list-setting-backup";
    public const string LIST_ARCHIVE = "listsetting.zip";

    /// <summary>The new list, by name; replaced by each comparison.</summary>
    public static Dictionary<string, DownloadBean> webAllBeans = NoBeans();

    /// <summary>The list of the last complete update, by name; replaced by each comparison.</summary>
    public static Dictionary<string, DownloadBean> backupAllBeans = NoBeans();

    /// <summary>The patch folder under the persistent data folder, with a trailing "/"; made when missing.</summary>
    public static string GetCacheDir() => PatchList.Folder(CACHE_DIR);

    /// <summary>
    /// Forgets the last list archive, the hot version and the records of files fetched by an unfinished update, and
    /// deletes the patch folder with everything in it.
    /// </summary>
    public static void ClearCache()
    {
        // Records live among all stored settings under the files' names; the lists on disk name every file that
        // can have one. Without this, files deleted here would count as fetched.
        string dir = GetCacheDir();
        var db = DBUtl.Instance();
        foreach (var name in webAllBeans.Keys.Concat(backupAllBeans.Keys)
                     .Concat(ParseListSettingToDic(dir + LIST_SETTING, false, false).Keys)
                     .Concat(ParseListSettingToDic(dir + LIST_SETTING_BACKUP, false, false).Keys))
        {
            db.delete(name);
        }
        ForgetLists();
        // The stored settings and the folder are the first generation's.
        GamePatchUtils.ClearCache();
    }

    /// <summary>The address of the hot version's list archive.</summary>
    public static string GetSettingUrl() =>
        string.Join('/', GamePatchCache2.GetBaseCdn(), LIST_SETTING, GamePatchCache2.hotVer ?? string.Empty, LIST_ARCHIVE).Replace('\\', '/');

    /// <summary>The address of a listed file under the CDN root, each segment of its name escaped.</summary>
    public static string GetPatchUrl(string name) => (GamePatchCache2.GetBaseCdn() + "/" + PatchList.EscapePath(name)).Replace('\\', '/');

    /// <summary>The list shipped with the app, in the shipped-assets folder.</summary>
    public static string GetPackageListPath() =>
        (Application.streamingAssetsPath + Path.DirectorySeparatorChar + LIST_SETTING).Replace('\\', '/');

    /// <summary>The entries of the list file at <paramref name="path"/> in list order; empty when it is missing.</summary>
    public static List<DownloadBean> ParseListSetting(string path, bool iscdn, bool ispath)
    {
        ParseListSettingToDic(path, iscdn, ispath, out var order);
        return order;
    }

    /// <summary>
    /// The entries of the list file at <paramref name="path"/> by name (a later line replaces an earlier one); empty
    /// when it is missing. A read failure keeps what was read before it.
    /// </summary>
    public static Dictionary<string, DownloadBean> ParseListSettingToDic(string path, bool iscdn, bool ispath) =>
        ParseListSettingToDic(path, iscdn, ispath, out _);

    /// <summary>The entries of a list text by name, lines split at line feeds.</summary>
    public static Dictionary<string, DownloadBean> ParseText(string text, bool iscdn, bool ispath)
    {
        var map = NoBeans();
        foreach (var line in (text ?? string.Empty).Split('\n'))
            Add(map, null, line, iscdn, ispath);
        return map;
    }

    /// <summary>Deletes the files of the last complete update that the new list no longer names.</summary>
    public static void DeleteOverFiles()
    {
        string dir = GetCacheDir();
        foreach (var (name, _) in backupAllBeans)
        {
            if (webAllBeans.ContainsKey(name))
                continue;
            string path;
            try
            {
                path = PatchList.Inside(dir, name);
            }
            catch (FormatException)
            {
                continue;
            }
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    /// <summary>Compares the new list with the backup, the shipped list and the records; hands the files to fetch to <paramref name="getFinish"/>.</summary>
    public static void GetNeedDownloadPatch(PatchCallBack getFinish)
    {
        Log.i("webAllBeans:START ");
        string dir = GetCacheDir();
        webAllBeans = ParseListSettingToDic(dir + LIST_SETTING, true, true);
        Log.i("webAllBeans:" + webAllBeans.Count.ToString(CultureInfo.InvariantCulture));
        backupAllBeans = ParseListSettingToDic(dir + LIST_SETTING_BACKUP, false, true);
        Log.i("backupAllBeans:" + backupAllBeans.Count.ToString(CultureInfo.InvariantCulture));
        var web = webAllBeans;
        var backup = backupAllBeans;
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            GetDownloadBeans(web, backup, NoBeans(), getFinish);
            return;
        }
        network.DoGet(GetPackageListPath(), text =>
        {
            var local = ParseText(text, false, false);
            Log.i("localAllBeans:" + local.Count.ToString(CultureInfo.InvariantCulture));
            GetDownloadBeans(web, backup, local, getFinish);
        }, error =>
        {
            Log.i("downloadBeans err");
            GetDownloadBeans(web, backup, NoBeans(), getFinish);
            Log.e(error);
        }, false, false);
    }

    /// <summary>
    /// The entries of <paramref name="webAllBeans"/> to fetch, in list order. A file is present with the new MD5 when
    /// its record (a file fetched by an unfinished update) says so and its local file exists; without a record, when
    /// its local file exists and the backup list says so, or, with no local file, when the shipped list says so.
    /// Anything else is fetched.
    /// </summary>
    public static void GetDownloadBeans(Dictionary<string, DownloadBean> webAllBeans, Dictionary<string, DownloadBean> backupAllBeans,
        Dictionary<string, DownloadBean> localAllBeans, PatchCallBack getFinish)
    {
        var db = DBUtl.Instance();
        var result = new List<DownloadBean>();
        foreach (var (name, bean) in webAllBeans)
        {
            string record = db.query(name);
            bool present;
            // A record tells what the file on disk was fetched as, whatever the older lists say; a file on disk
            // stands in front of the shipped one.
            if (record.Length > 0)
                present = Same(record, bean.md5) && File.Exists(bean.localPath);
            else if (File.Exists(bean.localPath))
                present = backupAllBeans.TryGetValue(name, out var old) && Same(old.md5, bean.md5);
            else
                present = localAllBeans.TryGetValue(name, out var shipped) && Same(shipped.md5, bean.md5);
            if (!present)
                result.Add(bean);
        }
        Log.i("downloadBeans:" + result.Count.ToString(CultureInfo.InvariantCulture));
        getFinish(result);
    }

    /// <summary>
    /// One list line as a file: null for a line with fewer than three fields; a <see cref="FormatException"/> for a
    /// size that is not a number or a name that would leave the patch folder.
    /// </summary>
    public static DownloadBean? Line2Bean(string line, bool iscdn, bool ispath)
    {
        var fields = line.TrimEnd('\r').Split('|');
        if (fields.Length < 3)
            return null;
        if (!long.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long size))
            throw new FormatException("The size of a list line is not a number: " + line);
        string name = fields[1];
        string localPath = PatchList.Inside(GetCacheDir(), name).Replace('\\', '/');
        return new DownloadBean(iscdn ? GetPatchUrl(name) : string.Empty, ispath ? localPath : string.Empty, fields[0], name, size, 3);
    }

    /// <summary>No lists compared yet.</summary>
    internal static void ForgetLists()
    {
        webAllBeans = NoBeans();
        backupAllBeans = NoBeans();
    }

    // List names match exactly, case included.
    private static Dictionary<string, DownloadBean> NoBeans() => new(StringComparer.Ordinal);

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, DownloadBean> ParseListSettingToDic(string path, bool iscdn, bool ispath, out List<DownloadBean> order)
    {
        var map = NoBeans();
        order = new List<DownloadBean>();
        if (!File.Exists(path))
        {
            Log.i(path + " is not exist,so do not need download patch");
            return map;
        }
        try
        {
            foreach (var line in File.ReadLines(path))
                Add(map, order, line, iscdn, ispath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.e("parseListSetting:" + e);
        }
        return map;
    }

    private static void Add(Dictionary<string, DownloadBean> map, List<DownloadBean>? order, string line, bool iscdn, bool ispath)
    {
        if (line.Length == 0)
            return;
        DownloadBean? bean;
        try
        {
            bean = Line2Bean(line, iscdn, ispath);
        }
        catch (FormatException e)
        {
            Log.e(e.Message);
            return;
        }
        if (bean == null)
            return;
        map[bean.name] = bean;
        order?.Add(bean);
    }
}
