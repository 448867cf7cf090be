/// <summary>A start-up step that completes once the preloader has the bundle of <see cref="PreloadLaunchTask.path"/>.</summary>
public class PreloadAssetBundleLaunchTask : PreloadLaunchTask
{
    public override void Run() => LaunchPreloadManager.Instance.RequestAssetBundle(path, OnRequestResult);
}
