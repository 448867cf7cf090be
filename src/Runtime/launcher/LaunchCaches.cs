using Engine;
using RemotePackage;
using XOrinCore;

/// <summary>
/// What clearing the SDK's cache empties: the package cache, after its downloads are stopped, and the remote image
/// cache's files. Stored settings and every other file of the persistent folder stay.
/// </summary>
internal static class LaunchCaches
{
    public static void Clear()
    {
        var manager = PackageManager.Instance;
        if (Holds(manager.CacheDir, Application.persistentDataPath))
        {
            // A cache folder set to the persistent folder itself would take the stored settings with it.
            manager.StopAll();
            Log.error("清除缓存: the package cache folder " + manager.CacheDir + " holds the stored settings; it is left");
        }
        else
        {
            manager.ClearCache();
        }
        ClearImageCache(NetworkTextureManager.CacheDir);
    }

    private static void ClearImageCache(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return;
        // Only the cache's own files: images named by a number, and the partial writes beside them.
        foreach (string file in Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".cache", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal)))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.error("清除缓存: " + file + " could not be deleted: " + e.Message);
            }
        }
    }

    private static bool Holds(string folder, string path)
    {
        if (string.IsNullOrEmpty(folder))
            return false;
        string outer = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string inner = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return inner == outer || inner.StartsWith(outer + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
