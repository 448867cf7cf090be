/*
 * Completes once the package manager reports success for the configuration request; on failure the
 * step stays incomplete and opens a dialog whose confirm restarts the game through the SDK instead
 * of calling Run again.
 */
using RemotePackage;

/// <summary>Fetches and applies the package configuration "ABConfig.bytes" from the content server, never from the cache.</summary>
public class PreloadABConfigLaunchTask : LaunchTask
{
    private NetworkErrorDialog? dialog;

    public override void Run()
    {
        PackageManager.Instance.InitFromHttpConfig(ok =>
        {
            var launch = Launch.Instance;
            if (!ok)
            {
                launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_INIT_FROMHTTPCONFIG_ERR);
                (dialog ??= new NetworkErrorDialog((int)Launch.InitError.InitHttpConfigError)).Open();
                // Returning without SetComplete leaves finishBack uncalled, so a sequence holding
                // this step does not start the next one.
                return;
            }
            launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_INIT_FROMHTTPCONFIG_OK);
            launch.gameStepInfo(LaunchDefine.StepInfoKit.STEP_INIT_RESOURCE_MANAGER);
            SimpleLoadingWindow.SetTargetProgress(15);
            SetComplete();
        }, null, false, PackageManager.CONFIG_NAME);
    }

    public override void OnFinished()
    {
    }
}
