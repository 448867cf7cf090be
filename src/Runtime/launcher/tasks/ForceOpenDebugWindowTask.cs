/// <summary>Holds start-up in the developer settings window until it is confirmed; present while the boot debug switch is on.</summary>
public class ForceOpenDebugWindowTask : LaunchTask
{
    public override void Run() => DebugConfigWindow.OpenDebugConfigWindow(() =>
    {
        LaunchSdkHooks.Bus.RaiseSDKInit();
        SetComplete();
    });

    public override void OnFinished()
    {
    }
}
