/*
 * Checks what clearing the launcher's caches deletes and what it leaves in the persistent folder.
 * The constructor fills that folder with stored settings, update files, a package cache and an
 * image cache, then points both cache managers at their folders. Each test clears once and looks
 * at what remains on disk.
 */
using Engine;
using RemotePackage;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Launcher;

public sealed class LaunchCachesTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly LogCapture console = new();
    private readonly string persistent;

    public LaunchCachesTests()
    {
        // Field initialisers run before this body, so the headless engine already exists when the
        // path is read.
        persistent = Application.persistentDataPath;
        PlayerPrefs.SetString("DebugConfigInfo_ResCDN", "http://dev/");
        // Saving puts the settings file on disk, where the tests look for it by
        // PlayerPrefs.FileName.
        PlayerPrefs.Save();
        foreach (string file in new[]
        {
            "ZarnGamePatch/list-setting.txt", "ZarnGameDownload/ui/list-setting.txt", "ZarnConfig.txt",
            "RemoteBundles/version.txt", "RemoteBundles/StreamingAssets/Dll", "RemoteBundles/downloaded_flags.bytes",
            "StreamingAssets/123456.cache", "StreamingAssets/98.cache.part", "StreamingAssets/notes.txt",
        })
            Write(file);
        PackageManager.Instance.CacheDir = persistent + "/RemoteBundles";
        NetworkTextureManager.CacheDir = persistent + "/StreamingAssets/";
    }

    public void Dispose()
    {
        console.Dispose();
        engine.Dispose();
        RuntimeState.Reset();
    }

    private void Write(string relative)
    {
        string path = Path.Combine(persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
    }

    private bool Exists(string relative) => File.Exists(Path.Combine(persistent, relative));

    [Fact]
    public void Clearing_the_sdks_cache_empties_the_package_and_image_caches_and_keeps_stored_settings_and_updates()
    {
        LaunchSdkHooks.ClearCache();

        Assert.False(Directory.Exists(persistent + "/RemoteBundles"));
        Assert.False(Exists("StreamingAssets/123456.cache"));
        Assert.False(Exists("StreamingAssets/98.cache.part"));
        // Only the .cache and .cache.part files leave the image folder; a file with another ending
        // stays, so the folder is not deleted whole.
        Assert.True(Exists("StreamingAssets/notes.txt"));
        foreach (string kept in new[] { PlayerPrefs.FileName, "ZarnGamePatch/list-setting.txt", "ZarnGameDownload/ui/list-setting.txt", "ZarnConfig.txt" })
            Assert.True(Exists(kept), kept);
        Assert.Equal("http://dev/", PlayerPrefs.GetString("DebugConfigInfo_ResCDN"));
    }

    [Fact]
    public void A_package_cache_set_to_the_persistent_folder_itself_is_not_deleted()
    {
        // Deleting this folder would take the stored settings with it, so clearing must refuse and
        // log an error.
        PackageManager.Instance.CacheDir = persistent;

        LaunchCaches.Clear();

        Assert.True(Exists(PlayerPrefs.FileName));
        Assert.True(Exists("RemoteBundles/version.txt"));
        Assert.True(console.Contains("holds the stored settings", LogType.Error));
        // The refusal covers the package cache alone: the image cache is still emptied in the same
        // call.
        Assert.False(Exists("StreamingAssets/123456.cache"));
    }
}
