using XOrinCore;

/// <summary>
/// The hand-off: instantiates the game manager template under the boot component; the game takes over from there.
/// A template that could not be had opens the network dialog, whose confirm loads it again and whose close exits:
/// without the game manager nothing would take over.
/// </summary>
public class LoadGameManagerLaunchTask : LaunchTask
{
    public const string GameManagerPath = "UI/GameManager/GameManager";

    private NetworkErrorDialog? dialog;

    public override void Run()
    {
        ResourceLoader.LoadPrefab(Launch.Instance.gameObject, GameManagerPath, (instance, _) =>
        {
            if (instance != null)
            {
                SetComplete();
                return;
            }
            // The loader has logged why.
            (dialog ??= new NetworkErrorDialog(NetworkErrorDialog.UnavailableCode, Retry, static () => LaunchSdkHooks.Exit())).Open();
        }, false);
    }

    public override void OnFinished()
    {
    }

    private void Retry()
    {
        // A bundle that loaded nothing stays recorded as loaded; forgetting the records nobody holds loads it afresh.
        ResourceManager.Instance.ReleaseUnusedResources();
        Run();
    }
}
