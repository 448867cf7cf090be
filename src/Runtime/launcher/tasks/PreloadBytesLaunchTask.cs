/// <summary>A start-up step that completes once the preloader has the file of <see cref="path"/>; a failure leaves it waiting.</summary>
public class PreloadBytesLaunchTask : LaunchTask
{
    public string path = string.Empty;

    public override void Run() => LaunchPreloadManager.Instance.RequestBytes(path, OnRequestResult);

    public void OnRequestResult(bool success)
    {
        if (success)
            SetComplete();
    }

    public override void OnFinished()
    {
    }
}
