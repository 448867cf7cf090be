using Engine;
using XOrinCore;

/// <summary>
/// The code step: fetches the game's code modules from the bundle "Dll" or, with a code URL, as a zip; checks them
/// against the signed manifest; registers every supplementary module, then loads the game module "hotfixassembly"
/// (any letter case) and completes. Code that could not be had (nothing loaded, no game module, a failed download)
/// opens the network dialog, whose confirm runs the step again; code that may not run (a refused archive, set or
/// image) opens the dialog whose buttons both quit.
/// </summary>
public class LoadDllLaunchTask : LaunchTask
{
    public const string GameModuleName = "hotfixassembly";

    /// <summary>The boot dialog's text when the code may not run (it fails its check); both buttons quit.</summary>
    public const string CheckFailedText = "游戏代码校验失败，点击退出";

    private NetworkErrorDialog? unavailableDialog;

    public override void Run() => LoadDllHotFix();

    public override void OnFinished()
    {
    }

    public void LoadDllHotFix()
    {
        byte[]? hotBytes = null;
        void DllLoaded(string name, byte[] bytes)
        {
            if (name.ToLowerInvariant() == GameModuleName)
            {
                hotBytes = bytes;
                return;
            }
            // The result is not examined: a rejected registration only matters to the code that needs it.
            CodeInterpreter.LoadSupplementaryMetadata(name, bytes, SupplementaryMetadataMode.SuperSet);
            Debug.Log("加载AOT成功 " + name);
        }
        void AllCompleted()
        {
            if (hotBytes == null)
            {
                Debug.LogError("加载热更代码失败");
                OpenUnavailable();
                return;
            }
            try
            {
                CodeInterpreter.LoadGameModule(hotBytes);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                Debug.LogError("加载热更代码失败");
                Debug.LogException(e);
                OpenRefused();
                return;
            }
            Debug.Log("加载热更代码成功");
            SetComplete();
        }
        LoadDlls(DllLoaded, AllCompleted, OpenUnavailable);
    }

    /// <summary>
    /// Delivers every checked module through <paramref name="dllLoaded"/>, then calls <paramref name="allCompleted"/>
    /// once. Code that cannot be had reaches <paramref name="unavailable"/> (when set) after its line; code that fails
    /// its check opens the dialog whose buttons quit.
    /// </summary>
    public static void LoadDlls(Action<string, byte[]> dllLoaded, Action allCompleted, Action? unavailable = null)
    {
        var launch = Launch.Instance;
        if (string.IsNullOrEmpty(launch.RemoteDllURL))
        {
            ResourceLoader.LoadAllAsset("Dll", (objects, _) =>
            {
                if (objects == null)
                {
                    Debug.LogError("加载热更代码失败");
                    unavailable?.Invoke();
                    return;
                }
                var files = new List<KeyValuePair<string, byte[]>>();
                foreach (var o in objects)
                {
                    if (o is TextAsset text)
                        files.Add(new(text.name, text.bytes));
                }
                Deliver(files, launch.CodeSignPublicKey, dllLoaded, allCompleted);
            }, false);
            return;
        }
        var loader = new RemoteDllLoader
        {
            maxEntries = launch.CodeZipMaxEntries,
            maxBytes = launch.CodeZipMaxBytes,
            timeout = launch.CodeRequestTimeout,
        };
        loader.Initialize(launch.RemoteDllURL, map => Deliver(map.ToList(), launch.CodeSignPublicKey, dllLoaded, allCompleted), unavailable, OpenRefused);
    }

    // Code that may not run: quitting is all that is left, and the user is told so.
    private static void OpenRefused() => BootDialog.OpenFailure(CheckFailedText, Application.Quit, Application.Quit);

    // Code that could not be had: the network dialog; its confirm tries the step again, its close exits.
    private void OpenUnavailable() =>
        (unavailableDialog ??= new NetworkErrorDialog(NetworkErrorDialog.UnavailableCode, Retry, static () => LaunchSdkHooks.Exit())).Open();

    private void Retry()
    {
        // A bundle that loaded nothing stays recorded as loaded; forgetting the records nobody holds loads it afresh.
        if (string.IsNullOrEmpty(Launch.Instance.RemoteDllURL))
            ResourceManager.Instance.ReleaseUnusedResources();
        LoadDllHotFix();
    }

    private static void Deliver(List<KeyValuePair<string, byte[]>> files, string publicKeyPem, Action<string, byte[]> dllLoaded, Action allCompleted)
    {
        if (!HotfixCodeCheck.TryVerify(files, publicKeyPem, out var modules, out string reason))
        {
            Debug.LogError("热更代码校验失败:" + reason);
            OpenRefused();
            return;
        }
        foreach (var (name, bytes) in modules)
            dllLoaded(name, bytes);
        allCompleted();
    }
}
