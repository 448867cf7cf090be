using Engine;
using Engine.Networking;

/// <summary>
/// A development preloader: fetches a few bundles and files straight from fixed URLs of a development content server
/// (<see cref="ContentServerRoot"/>), one request per path at a time with up to three retries, and keeps what arrived
/// in memory for the run. Each request's callback is called exactly once with the result; nothing is logged. Nothing
/// in the start-up sequence uses it; it is offered to the game code. Main thread only.
/// </summary>
public class LaunchPreloadManager
{
    /// <summary>The development content server's root, read when the preloader is made.</summary>
    public static string ContentServerRoot = DefaultContentServerRoot;

    private const string DefaultContentServerRoot = "http://127.0.0.1:8080";

    /// <summary>Seconds one attempt may take; 0 for no limit. A stalled server must not hold a path for ever.</summary>
    public static int TimeoutSeconds = 30;

    private const int MaxRetries = 3;

    private static LaunchPreloadManager? instance;

    private readonly Dictionary<string, string> testPathToUrl;
    private readonly List<string> loadingAbPathLst = new();
    private readonly Dictionary<string, AssetBundle?> loadedAbDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<bool>?> loadedAbBackDic = new(StringComparer.Ordinal);
    private readonly List<string> loadingBytesPathLst = new();
    private readonly Dictionary<string, byte[]> loadedBytesDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<bool>?> loadedBytesBackDic = new(StringComparer.Ordinal);

    private LaunchPreloadManager()
    {
        string cdn = ContentServerRoot.TrimEnd('/') + "/CDN/";
        string version = cdn + "0.0.1/";
        string bundles = cdn + "StreamingAssets/";
        testPathToUrl = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["database"] = version + "database",
            ["ABConfig.bytes"] = version + "ABConfig.bytes",
            ["dll_5f0c3b8d9e2a41f6a7b1c0d2e3f48596"] = bundles + "dll_5f0c3b8d9e2a41f6a7b1c0d2e3f48596",
            ["configbytenew_0a1b2c3d4e5f60718293a4b5c6d7e8f9"] = bundles + "configbytenew_0a1b2c3d4e5f60718293a4b5c6d7e8f9",
            ["languagebyte_9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b"] = bundles + "languagebyte_9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b",
            ["fonts/fzzy_font"] = bundles + "fonts/fzzy_font_3c2b1a0f9e8d7c6b5a4f3e2d1c0b9a8f",
        };
    }

    /// <summary>The one preloader, made on first use.</summary>
    public static LaunchPreloadManager Instance => instance ??= new LaunchPreloadManager();

    /// <summary>The URL of a path of the fixed table, or null.</summary>
    public string? GetUrlByPath(string path) => testPathToUrl.TryGetValue(path, out var url) ? url : null;

    /// <summary>
    /// Fetches the bundle of <paramref name="path"/> unless it arrived before; requests for a path already under way
    /// join it. <paramref name="resultCallback"/> gets true once the download arrived, false when every attempt failed
    /// or the path has no URL.
    /// </summary>
    public void RequestAssetBundle(string path, Action<bool>? resultCallback) =>
        Request(path, resultCallback, loadedAbDic.ContainsKey(path), loadingAbPathLst, loadedAbBackDic, SendBundle);

    public AssetBundle? GetLoadedAssetBundle(string path) => loadedAbDic.TryGetValue(path, out var bundle) ? bundle : null;

    /// <summary>As <see cref="RequestAssetBundle"/>, for the plain bytes of a file.</summary>
    public void RequestBytes(string path, Action<bool>? resultCallback) =>
        Request(path, resultCallback, loadedBytesDic.ContainsKey(path), loadingBytesPathLst, loadedBytesBackDic, SendBytes);

    public byte[]? GetLoadedBytes(string path) => loadedBytesDic.TryGetValue(path, out var bytes) ? bytes : null;

    private void Request(string path, Action<bool>? resultCallback, bool received, List<string> loading,
        Dictionary<string, Action<bool>?> callbacks, Action<string, int> send)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (received)
        {
            resultCallback?.Invoke(true);
            return;
        }
        // Nowhere to send it: no request to nowhere, just the answer.
        if (GetUrlByPath(path) == null)
        {
            resultCallback?.Invoke(false);
            return;
        }
        callbacks[path] = callbacks.TryGetValue(path, out var registered) ? registered + resultCallback : resultCallback;
        if (loading.Contains(path))
            return;
        loading.Add(path);
        send(path, 0);
    }

    private void SendBundle(string path, int retry)
    {
        var request = WebRequestAssetBundle.GetAssetBundle(GetUrlByPath(path)!);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest().completed += _ =>
        {
            bool success;
            AssetBundle? bundle;
            using (request)
            {
                success = request.result == WebRequest.Result.Success;
                bundle = success ? DownloadHandlerAssetBundle.GetContent(request) : null;
            }
            BundleArrived(path, retry, success, bundle);
        };
    }

    /// <summary>
    /// The end of one bundle attempt. A successful download counts as received even when it holds no bundle: the path
    /// then keeps null, and its callbacks hear true.
    /// </summary>
    internal void BundleArrived(string path, int retry, bool success, AssetBundle? bundle)
    {
        if (success)
            loadedAbDic[path] = bundle;
        Finish(path, success, retry, loadingAbPathLst, loadedAbBackDic, SendBundle);
    }

    private void SendBytes(string path, int retry)
    {
        var request = WebRequest.Get(GetUrlByPath(path)!);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest().completed += _ =>
        {
            byte[]? body;
            using (request)
                body = request.result == WebRequest.Result.Success ? request.downloadHandler?.data ?? Array.Empty<byte>() : null;
            if (body != null)
                loadedBytesDic[path] = body;
            Finish(path, body != null, retry, loadingBytesPathLst, loadedBytesBackDic, SendBytes);
        };
    }

    private static void Finish(string path, bool success, int retry, List<string> loading, Dictionary<string, Action<bool>?> callbacks,
        Action<string, int> send)
    {
        if (!success && retry < MaxRetries)
        {
            send(path, retry + 1);
            return;
        }
        loading.Remove(path);
        // Each callback answers once: taken out before it runs, so a later request of the path does not call it again.
        callbacks.Remove(path, out var registered);
        registered?.Invoke(success);
    }

    /// <summary>Forgets the preloader and the server, so the next use makes a fresh one (a new engine run, another server).</summary>
    internal static void Reset()
    {
        instance = null;
        ContentServerRoot = DefaultContentServerRoot;
    }
}
