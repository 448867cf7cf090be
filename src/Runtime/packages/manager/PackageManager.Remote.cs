using Engine;
using Engine.Networking;

namespace RemotePackage;

// The remote layout (versioned files under root + version, packages under root + "StreamingAssets/") and the
// configuration and manifest requests, each with an optional copy in the cache.
public partial class PackageManager
{
    private string remoteURLRoot = string.Empty;
    private string? remoteAbsUrl;

    /// <summary>The content root, always ending in "/" when not empty.</summary>
    public string RemoteURLRoot
    {
        get => remoteURLRoot;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                remoteURLRoot = string.Empty;
                remoteAbsUrl = string.Empty;
                return;
            }
            remoteURLRoot = value.EndsWith('/') ? value : value + "/";
            remoteAbsUrl = null;
        }
    }

    /// <summary>The address of the package folder: the root, <see cref="ABDirectorName"/>, "/".</summary>
    public string RemoteAbsUrl => remoteAbsUrl ??= remoteURLRoot + ABDirectorName + "/";

    /// <summary>The address of a versioned file (configuration, manifest bundle).</summary>
    public string GetVersionRequestUrl(string path) =>
        string.IsNullOrEmpty(Version) ? remoteURLRoot + path : remoteURLRoot + Version + "/" + path;

    /// <summary>The address of a package file; packages are shared by all versions.</summary>
    public string GetPackageRequestUrl(string path) =>
        string.IsNullOrEmpty(Version) ? remoteURLRoot + path : RemoteAbsUrl + path;

    /// <summary>
    /// Fetches the configuration and starts the package system from it: <paramref name="callback"/>(true) once
    /// initialised, (false) when it cannot be fetched or read. <paramref name="cache"/> (default
    /// <see cref="SaveToLocalDisk"/>) allows reading a cached copy and writing the fetched one.
    /// </summary>
    public void InitFromHttpConfig(Action<bool>? callback, DownloadPolicy? policy = null, bool? cache = null,
        string configName = CONFIG_NAME)
    {
        ArgumentNullException.ThrowIfNull(configName);
        bool answered = false;
        // Exactly one answer, whatever fails and wherever: in this call, a request's completion or a later frame.
        void Answer(bool ok)
        {
            if (answered)
                return;
            answered = true;
            try
            {
                callback?.Invoke(ok);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        void Fail(Exception e)
        {
            // A full or read-only disk is named once; its stack says nothing more.
            Debug.LogError("远程包系统启动失败:" + configName + "\n" + (DiskErrors.Report(e) ? e.Message : e.ToString()));
            Answer(false);
        }

        try
        {
            Debug.Log("当前缓存路径为:" + CacheDir);
            if (SaveToLocalDisk && !Directory.Exists(CacheDir))
                Directory.CreateDirectory(CacheDir);
            bool rwCache = cache ?? SaveToLocalDisk;
            bool versionChanged = IsVersionChanged();
            LoadDownloadedFlags();

            RemoteResConfig? parsed = null;
            RequestVersionConfig(configName, bytes =>
            {
                RemoteResConfig resConfig;
                try
                {
                    resConfig = parsed ?? RemoteResConfig.From(bytes);
                }
                catch (Exception e)
                {
                    Debug.LogError("访问远程配置失败:" + configName + "\n" + e.Message);
                    Answer(false);
                    return;
                }
                try
                {
                    StartFromConfig(resConfig, policy, versionChanged, () => Answer(true), failure =>
                    {
                        Debug.LogError("远程包系统启动失败:" + configName + "\n" + failure);
                        Answer(false);
                    });
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }, error =>
            {
                Debug.LogError("访问远程配置失败:" + configName + "\n" + error);
                Answer(false);
            }, rwCache, cached =>
            {
                // A damaged copy would fail every later start; such a copy is passed over for the server's.
                try
                {
                    parsed = RemoteResConfig.From(cached);
                    return true;
                }
                catch (Exception e)
                {
                    Debug.LogWarning("本地配置副本损坏，重新下载:" + configName + "\n" + e.Message);
                    return false;
                }
            });
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Starts the package system from a configuration the caller already has.</summary>
    public void InitFromConfig(RemoteResConfig config, DownloadPolicy? policy)
    {
        ArgumentNullException.ThrowIfNull(config);
        Debug.Log("当前缓存路径为:" + CacheDir);
        if (SaveToLocalDisk && !Directory.Exists(CacheDir))
            Directory.CreateDirectory(CacheDir);
        LoadDownloadedFlags();
        StartFromConfig(config, policy, IsVersionChanged(), null, null);
    }

    /// <summary>Fetches a versioned file as bytes, from the cached copy first when <paramref name="rwCache"/>.</summary>
    public void RequestVersionConfig(string configName, Action<byte[]> onSuccess, Action<string> onFailed, bool rwCache) =>
        RequestVersionConfig(configName, onSuccess, onFailed, rwCache, null);

    internal void RequestVersionConfig(string configName, Action<byte[]> onSuccess, Action<string> onFailed,
        bool rwCache, Func<byte[], bool>? acceptCached)
    {
        ArgumentNullException.ThrowIfNull(configName);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailed);
        string localPath = GetVersionConfigDeskPath(configName);
        if (rwCache)
        {
            ReserveVersionedCopy(configName);
            var bytes = ReadCachedCopy(localPath);
            if (bytes != null && (acceptCached == null || acceptCached(bytes)))
            {
                onSuccess(bytes);
                return;
            }
        }

        if (!TryRequest(GetVersionRequestUrl(configName), new DownloadHandlerBuffer(), onFailed, out var request))
            return;
        request.SendWebRequest().completed += _ =>
        {
            using (request)
            {
                if (PackageUtils.IsNetResultError(request))
                {
                    onFailed(request.error ?? request.result.ToString());
                    return;
                }
                byte[] body = request.downloadHandler?.data ?? Array.Empty<byte>();
                if (rwCache)
                {
                    try
                    {
                        CustomWriteFileImpl(localPath, body);
                    }
                    catch (Exception e)
                    {
                        onFailed(e.Message);
                        return;
                    }
                }
                onSuccess(body);
            }
        };
    }

    /// <summary>
    /// Fetches a versioned asset bundle (the resource loader's manifest), from the cached copy first when
    /// <paramref name="rwCache"/>; with it, the fetched bytes are written to the cache and the bundle opened from there.
    /// </summary>
    public void RequestVersionConfigAb(string configName, Action<AssetBundle?> onSuccess, Action<string> onFailed,
        bool rwCache)
    {
        ArgumentNullException.ThrowIfNull(configName);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailed);
        string localPath = GetVersionConfigDeskPath(configName);
        if (rwCache)
        {
            ReserveVersionedCopy(configName);
            var cached = OpenCachedBundle(localPath);
            if (cached != null)
            {
                onSuccess(cached);
                return;
            }
        }

        var handler = new AssetDownloadHandler();
        if (!TryRequest(GetVersionRequestUrl(configName), handler, onFailed, out var request))
            return;
        request.SendWebRequest().completed += _ =>
        {
            using (request)
            {
                if (PackageUtils.IsNetResultError(request))
                {
                    onFailed(request.error ?? request.result.ToString());
                    return;
                }
                byte[] body = handler.data ?? Array.Empty<byte>();
                AssetBundle? bundle;
                try
                {
                    if (rwCache)
                    {
                        CustomWriteFileImpl(localPath, body);
                        bundle = CustomReadLocalAssetBundleImpl(localPath);
                    }
                    else
                    {
                        bundle = AssetBundle.LoadFromMemory(body);
                    }
                }
                catch (Exception e)
                {
                    onFailed(e.Message);
                    return;
                }
                onSuccess(bundle);
            }
        };
    }

    private bool IsVersionChanged()
    {
        if (!SaveToLocalDisk)
            return false;
        string local = LocalVersion;
        return local.Length > 0 && !string.Equals(local, Version ?? string.Empty, StringComparison.Ordinal);
    }

    /// <summary>Starts from the configuration, after the cleanup when the version changed. A failure in this call
    /// throws; one in the later frame after the cleanup goes to <paramref name="failed"/> (logged when that is null).</summary>
    private void StartFromConfig(RemoteResConfig resConfig, DownloadPolicy? policy, bool versionChanged, Action? done,
        Action<string>? failed)
    {
        if (versionChanged)
        {
            failed ??= failure => Debug.LogError("远程包系统启动失败:" + failure);
            HandleVersionChanged(resConfig, () =>
            {
                try
                {
                    Initialize(resConfig, policy);
                }
                catch (Exception e)
                {
                    failed(e.ToString());
                    return;
                }
                done?.Invoke();
            }, failed);
            return;
        }
        LocalVersion = Version;
        Initialize(resConfig, policy);
        done?.Invoke();
    }

    private byte[]? ReadCachedCopy(string localPath)
    {
        try
        {
            return CustomReadFileImpl(localPath);
        }
        catch (Exception e)
        {
            Debug.LogWarning("读取本地副本失败:" + localPath + "\n" + e.Message);
            return null;
        }
    }

    private AssetBundle? OpenCachedBundle(string localPath)
    {
        try
        {
            return CustomReadLocalAssetBundleImpl(localPath);
        }
        catch (Exception e)
        {
            Debug.LogWarning("读取本地副本失败:" + localPath + "\n" + e.Message);
            return null;
        }
    }

    private static void WriteFileDefault(string filePath, byte[] bytes)
    {
        // Atomic: a copy cut short by a crash would otherwise be read back at every later start.
        WriteFileAtomically(filePath, bytes);
    }

    private static byte[]? ReadFileDefault(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    private static AssetBundle? ReadLocalAssetBundleDefault(string filePath) =>
        File.Exists(filePath) ? AssetBundle.LoadFromFile(filePath) : null;

    // A root that makes no request URL (none set, or not http) fails the request like a network error, not by a throw.
    private static bool TryRequest(string url, Engine.Networking.DownloadHandler handler, Action<string> onFailed, out WebRequest request)
    {
        try
        {
            request = new WebRequest(url, "GET", handler);
            return true;
        }
        catch (ArgumentException e)
        {
            request = null!;
            onFailed(e.Message);
            return false;
        }
    }
}
