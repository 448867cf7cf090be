/// <summary>A start-up step that completes once the preloader has the file of <see cref="PreloadLaunchTask.path"/>.</summary>
public class PreloadBytesLaunchTask : PreloadLaunchTask
{
    public override void Run() => LaunchPreloadManager.Instance.RequestBytes(path, OnRequestResult);
}
