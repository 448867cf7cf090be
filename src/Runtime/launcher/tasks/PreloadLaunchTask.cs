/// <summary>Base of the start-up steps over the development preloader: complete once <see cref="path"/> has arrived; a failure leaves them waiting.</summary>
public abstract class PreloadLaunchTask : LaunchTask
{
    public string path = string.Empty;

    public void OnRequestResult(bool success)
    {
        if (success)
            SetComplete();
    }

    public override void OnFinished()
    {
    }
}
