using XOrinCore;

/// <summary>The hand-off: instantiates the game manager template under the boot component; the game takes over from there.</summary>
public class LoadGameManagerLaunchTask : LaunchTask
{
    public const string GameManagerPath = "UI/GameManager/GameManager";

    public override void Run()
    {
        // A failed load has been logged by the loader; the step ends either way.
        ResourceLoader.LoadPrefab(Launch.Instance.gameObject, GameManagerPath, (_, _) => SetComplete(), false);
    }

    public override void OnFinished()
    {
    }
}
