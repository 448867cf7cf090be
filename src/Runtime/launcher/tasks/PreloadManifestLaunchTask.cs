/*
 * Requests the manifest bundle through the package manager and ends in one of two callbacks:
 * success keeps the bundle and completes the step, while an error is logged and opens a dialog
 * offering restart or exit, with the step left incomplete.
 */
using Engine;
using RemotePackage;

/// <summary>Fetches the manifest bundle from the content server's version folder, never from the cache.</summary>
public class PreloadManifestLaunchTask : LaunchTask
{
    public string path = "database";
    public AssetBundle? manifestAb;

    private NetworkErrorDialog? dialog;

    public override void Run()
    {
        Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_REQUEST_VERSION_CONFIG_AB);
        SimpleLoadingWindow.SetTargetProgress(20);
        PackageManager.Instance.RequestVersionConfigAb(path, bundle =>
        {
            Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_REQUEST_VERSION_CONFIG_AB_OK);
            // Stored before SetComplete, because the callbacks in finishBack run inside that call
            // and can then already read the bundle.
            manifestAb = bundle;
            SetComplete();
        }, error =>
        {
            Debug.LogError("LoadManifaestImpl Error " + path + " " + error);
            Launch.Instance.gameStepInfo(LaunchDefine.StepInfoKit.STEP_REQUEST_VERSION_CONFIG_AB_ERR);
            (dialog ??= new NetworkErrorDialog((int)Launch.InitError.LoadManifestError)).Open();
        }, false);
    }

    public override void OnFinished()
    {
    }
}
