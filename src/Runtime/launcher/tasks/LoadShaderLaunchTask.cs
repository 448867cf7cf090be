using XOrinCore;

/// <summary>Loads the bundle "Shader" and keeps it loaded for the whole run with one reference never given back.</summary>
public class LoadShaderLaunchTask : LaunchTask
{
    public override void Run()
    {
        ResourceManager.Instance.LoadAllObject("Shader", (_, bundleName) =>
        {
            ResourceManager.Instance.AddRefCount(bundleName, null!);
            SetComplete();
        }, false);
    }

    public override void OnFinished()
    {
    }
}
