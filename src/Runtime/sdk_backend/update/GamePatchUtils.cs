using System.Globalization;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>Folders, addresses, list files and the comparison of the first-generation patch SDK.</summary>
public static class GamePatchUtils
{
    public const string TAG = "GamePatchUtils";
    public const string Local_Version = "zarn-local-version";
    public const string LOCAL_HOT_VERSION = "zarn-local-hot-version";
    public const string CACHE_DIR = "ZarnGamePatch";
    public const string LIST_SETTING = "list-setting.txt";
    public const string LIST_SETTING_BACKUP = "list-setting-backup.txt";

    /// <summary>The patch folder under the persistent data folder, with a trailing "/"; made when missing.</summary>
    public static string GetCacheDir() => PatchList.Folder(CACHE_DIR);

    /// <summary>Forgets the last list and hot version and deletes the patch folder with everything in it.</summary>
    public static void ClearCache()
    {
        MyPlayerPrefs.DeleteKey(GamePatchSDK.LIST_FILE_MD5_TAG);
        MyPlayerPrefs.DeleteKey(LOCAL_HOT_VERSION);
        string dir = GetCacheDir();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>The address of the hot version's list, with the time in milliseconds against caches.</summary>
    public static string GetSettingUrl() =>
        Address("list.settings?time=" + ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture));

    /// <summary>The address of a listed file, each segment of its name escaped.</summary>
    public static string GetPatchUrl(string name) => Address(PatchList.EscapePath(name));

    /// <summary>The entries of "list-setting.txt" in list order; empty when it is missing or cannot be read.</summary>
    public static List<DownloadBean> ParseListSetting() =>
        PatchList.ReadList(GetCacheDir() + LIST_SETTING, Line2Bean, TAG + " ") ?? new List<DownloadBean>();

    /// <summary>Name to MD5 of "list-setting-backup.txt"; empty when it cannot be read or names a file twice.</summary>
    public static Dictionary<string, string> ParseOldListSettingAsDic()
    {
        try
        {
            return PatchList.Md5ByName(GetCacheDir() + LIST_SETTING_BACKUP);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.e(TAG + " " + e.Message);
            return new Dictionary<string, string>();
        }
    }

    /// <summary>The listed files that are missing, shorter or changed since the last complete update.</summary>
    public static List<DownloadBean> GetNeedDownloadPatch()
    {
        var list = ParseListSetting();
        string backup = GetCacheDir() + LIST_SETTING_BACKUP;
        return PatchList.Needed(list, GamePatchSDK.LIST_FILE_MODIFY, File.Exists(backup) ? ParseOldListSettingAsDic() : null);
    }

    /// <summary>One list line as a file to fetch; a <see cref="FormatException"/> for a line that cannot be used.</summary>
    public static DownloadBean Line2Bean(string line)
    {
        var entry = PatchList.Parse(line);
        string localPath = PatchList.Inside(GetCacheDir(), entry.Name).Replace('\\', '/');
        return new DownloadBean(GetPatchUrl(entry.Name), localPath, entry.Md5, entry.Name, entry.Size, 3);
    }

    // The CDN root, the app version, the hot version, "GameRes", then the rest.
    private static string Address(string rest)
    {
        string root = GamePatchCache.GetBaseCdn();
        if (root.EndsWith('/') || root.EndsWith('\\'))
            root = root[..^1];
        return string.Join('/', root, Application.version, GamePatchCache.GetHotVer(), "GameRes", rest).Replace('\\', '/');
    }
}
