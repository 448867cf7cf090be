using XOrinCore;

/// <summary>Loads the configuration bundle "ConfigSubByteNew/pack_1" and keeps it loaded for the run with one reference never given back.</summary>
public class LoadBaseConfigLaunchTask : LaunchTask
{
    public const string ConfigBundle = "ConfigSubByteNew/pack_1";

    public override void Run()
    {
        ResourceManager.Instance.LoadAssetBundle(ConfigBundle, (_, bundleName) =>
        {
            ResourceManager.Instance.AddRefCount(bundleName, null!);
            SetComplete();
        }, false);
    }

    public override void OnFinished()
    {
    }
}
