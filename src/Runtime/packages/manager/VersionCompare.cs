using Engine;

namespace RemotePackage;

/// <summary>
/// The cleanup after a version change: keeps every cached package whose path and CRC-32 are unchanged, deletes
/// every other file of the cache folder (outside the kept folders), removes empty folders, carries the downloaded
/// flags of kept packages over to their new ids and records the new configuration copy and version.
/// </summary>
public class VersionCompare
{
    public PackageManager? packageManager;

    /// <summary>Whether a cached package may stay: its CRC-32 is unchanged.</summary>
    public virtual bool ComparePackage(PackageInfo remote, PackageInfo local) => remote.Crc == local.Crc;

    /// <summary>The configuration's packages by path; two packages with one path throw.</summary>
    public static Dictionary<string, PackageInfo> GetPackageDict(RemoteResConfig resConfig)
    {
        ArgumentNullException.ThrowIfNull(resConfig);
        var dict = new Dictionary<string, PackageInfo>(StringComparer.Ordinal);
        if (resConfig.PackageList != null)
        {
            foreach (var package in resConfig.PackageList)
                dict.Add(package.Path, package);
        }
        return dict;
    }

    /// <summary>Runs the cleanup against the configuration of the new version (on a pool thread).</summary>
    public void CompareVersionDiff(RemoteResConfig newResConfig)
    {
        ArgumentNullException.ThrowIfNull(newResConfig);
        var manager = packageManager ?? throw new InvalidOperationException("VersionCompare has no package manager");
        string cacheDir = manager.CacheDir;
        string oldCopy = manager.GetVersionConfigDeskPath(PackageManager.CONFIG_NAME, manager.LocalVersion);
        string[] keptFolders = NormaliseFolders(manager.KeptCacheFolders);

        // Relative path with "/" -> keep.
        var files = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool cacheExists = Directory.Exists(cacheDir);
        if (cacheExists)
        {
            foreach (string file in FilesOf(cacheDir))
            {
                string key = Path.GetRelativePath(cacheDir, file).Replace('\\', '/');
                files[key] = InFolders(key, keptFolders);
            }
        }

        // Old id of each kept package to its new one: the flags go with them.
        var carried = new Dictionary<int, int>();
        if (!manager.VersionChangeClearAll && File.Exists(oldCopy))
        {
            RemoteResConfig oldConfig;
            try
            {
                oldConfig = RemoteResConfig.FromFile(oldCopy);
            }
            catch (Exception)
            {
                Debug.LogWarning("本地" + nameof(RemoteResConfig) + "解析失败,将会移除所有本地文件，可能版本代码发生变化了");
                oldConfig = new RemoteResConfig();
            }
            var newPackages = GetPackageDict(newResConfig);
            if (oldConfig.PackageList != null)
            {
                foreach (var local in oldConfig.PackageList)
                {
                    if (!newPackages.TryGetValue(local.Path, out var remote) || !ComparePackage(remote, local))
                        continue;
                    carried[local.Id] = remote.Id;
                    if (local.Packed && files.ContainsKey(local.Path))
                        files[local.Path] = true;
                    for (int i = 0; i < local.AbCount; i++)
                    {
                        string abPath = local.GetAbPathByIndex(i);
                        if (files.ContainsKey(abPath))
                            files[abPath] = true;
                    }
                }
            }
        }

        manager.CloseDownloadedFlagStream();

        int deleted = 0;
        foreach (var (key, keep) in files)
        {
            if (keep)
                continue;
            string path = Path.Combine(cacheDir, key);
            if (!File.Exists(path))
                continue;
            deleted++;
            manager.ForgetVerified(Path.GetFullPath(path));
            try
            {
                File.Delete(path);
            }
            catch (Exception e)
            {
                Debug.LogError("删除本地文件失败:" + path + "\n" + e.Message);
            }
        }
        manager.MainThreadDelayInvoke(() => Debug.Log("版本变化，共计删除本地文件个数:" + deleted));

        if (cacheExists)
            RemoveEmptyFolders(cacheDir, cacheDir, keptFolders);

        manager.ReplaceDownloadedFlags(carried);
        manager.SaveDownloadedFlags();
        newResConfig.ToFile(manager.GetVersionConfigDeskPath(PackageManager.CONFIG_NAME, manager.Version));
        manager.LocalVersion = manager.Version;
    }

    // Every file below the folder, but not through a linked folder: what a link points to is not the cache's.
    private static IEnumerable<string> FilesOf(string root)
    {
        var folders = new Stack<string>();
        folders.Push(root);
        while (folders.Count > 0)
        {
            string folder = folders.Pop();
            foreach (string file in Directory.EnumerateFiles(folder))
                yield return file;
            foreach (string child in Directory.EnumerateDirectories(folder))
            {
                if (new DirectoryInfo(child).LinkTarget == null)
                    folders.Push(child);
            }
        }
    }

    // Deepest first, so that a folder holding only empty folders goes too; the kept folders stay as they are.
    private static void RemoveEmptyFolders(string cacheDir, string folder, string[] keptFolders)
    {
        foreach (string child in Directory.GetDirectories(folder))
        {
            string key = Path.GetRelativePath(cacheDir, child).Replace('\\', '/');
            if (InFolders(key, keptFolders) || Array.IndexOf(keptFolders, key) >= 0)
                continue;
            // A link is not followed: what it points to is not the cache's.
            if (new DirectoryInfo(child).LinkTarget != null)
                continue;
            RemoveEmptyFolders(cacheDir, child, keptFolders);
            if (IsKeptAncestor(key, keptFolders))
                continue;
            try
            {
                if (!Directory.EnumerateFileSystemEntries(child).Any())
                    Directory.Delete(child);
            }
            catch (Exception e)
            {
                Debug.LogError("删除本地文件夹失败:" + child + "\n" + e.Message);
            }
        }
    }

    private static string[] NormaliseFolders(List<string>? folders)
    {
        if (folders == null)
            return Array.Empty<string>();
        return folders
            .Where(f => !string.IsNullOrWhiteSpace(f))
            .Select(f => f.Replace('\\', '/').Trim('/'))
            .Where(f => f.Length > 0)
            .ToArray();
    }

    private static bool InFolders(string key, string[] folders)
    {
        foreach (string folder in folders)
        {
            if (key.Length > folder.Length && key[folder.Length] == '/' && key.StartsWith(folder, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // A folder on the way to a kept folder ("a" for "a/b") must not be removed either.
    private static bool IsKeptAncestor(string key, string[] folders)
    {
        foreach (string folder in folders)
        {
            if (folder.Length > key.Length && folder[key.Length] == '/' && folder.StartsWith(key, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
