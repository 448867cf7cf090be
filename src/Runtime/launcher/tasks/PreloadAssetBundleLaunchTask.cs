/// <summary>A start-up step that completes once the preloader has the bundle of <see cref="path"/>; a failure leaves it waiting.</summary>
public class PreloadAssetBundleLaunchTask : LaunchTask
{
    public string path = string.Empty;

    public override void Run() => LaunchPreloadManager.Instance.RequestAssetBundle(path, OnRequestResult);

    public void OnRequestResult(bool success)
    {
        if (success)
            SetComplete();
    }

    public override void OnFinished()
    {
    }
}
