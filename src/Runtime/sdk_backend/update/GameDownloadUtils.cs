namespace ZarnSpace;

/// <summary>The download folder, list files and addresses of the directory download SDK's current directory.</summary>
public static class GameDownloadUtils
{
    public const string CACHE_DIR = "ZarnGameDownload";
    public const string LIST_SETTING = "list-setting.txt";
    public const string LIST_SETTING_BACKUP = "list-setting-backup.txt";

    /// <summary>The download folder under the persistent data folder, with a trailing "/"; made when missing.</summary>
    public static string GetCacheDir() => PatchList.Folder(CACHE_DIR);

    /// <summary>The folder of the current directory (the download folder itself for an empty name).</summary>
    public static string GetDirFolder() =>
        GameDownloadSDK.dir.Length == 0 ? GetCacheDir() : ZarnUtils.Join(GetCacheDir(), GameDownloadSDK.dir);

    /// <summary>The entries of the directory's "list-setting.txt"; null when it is missing or cannot be read.</summary>
    public static List<DownloadBean>? ParseListSetting() =>
        PatchList.ReadList(ZarnUtils.Join(GetDirFolder(), LIST_SETTING), Line2Bean);

    /// <summary>Name to MD5 of the directory's "list-setting-backup.txt"; an error when it cannot be read or names a file twice.</summary>
    public static Dictionary<string, string> ParseOldListSettingAsDic() =>
        PatchList.Md5ByName(ZarnUtils.Join(GetDirFolder(), LIST_SETTING_BACKUP));

    /// <summary>One list line as a file to fetch; a <see cref="FormatException"/> for a line that cannot be used.</summary>
    public static DownloadBean Line2Bean(string line)
    {
        var entry = PatchList.Parse(line);
        string localPath = PatchList.Inside(GetDirFolder(), entry.Name);
        return new DownloadBean(GetDownloadUrl(entry.Name), localPath, entry.Md5, entry.Name, entry.Size, 3);
    }

    /// <summary>The directory's files that are missing, shorter or changed since its last complete download.</summary>
    public static List<DownloadBean> GetNeedDownloadPatch()
    {
        var list = ParseListSetting() ?? new List<DownloadBean>();
        bool hasBackup = File.Exists(ZarnUtils.Join(GetDirFolder(), LIST_SETTING_BACKUP));
        return PatchList.Needed(list, GameDownloadSDK.LIST_FILE_MODIFY, hasBackup ? ParseOldListSettingAsDic() : null);
    }

    /// <summary>The address of a listed file in the remote folder, each segment of its name escaped.</summary>
    public static string GetDownloadUrl(string name) => (GameDownloadSDK.baseCdn + "/" + PatchList.EscapePath(name)).Replace('\\', '/');
}
