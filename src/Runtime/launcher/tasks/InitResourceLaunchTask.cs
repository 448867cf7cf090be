using Engine;
using RemotePackage;
using XOrinCore;

/// <summary>
/// The resource step: the CDN and cache set-up, then the manifest bundle and the package configuration fetched in
/// parallel; once both have arrived the manifest goes to the bundle loader and the resource facade starts from it.
/// A failed download leaves the step incomplete behind its network error dialog.
/// </summary>
public class InitResourceLaunchTask : LaunchTask
{
    public SequenceLaunchTask totalTask;
    public AssetBundle? manifestAb;

    public InitResourceLaunchTask()
    {
        totalTask = new SequenceLaunchTask();
        totalTask.AddTask(new InitCDNLaunchTask());
        var preload = new ParallelLaunchTask();
        var manifest = new PreloadManifestLaunchTask { path = AbManager.MANIFEST_NAME };
        // Chained before the group's own callback, so the bundle is here when the group counts the report.
        manifest.finishBack += () => manifestAb = manifest.manifestAb;
        preload.AddTask(manifest);
        preload.AddTask(new PreloadABConfigLaunchTask());
        totalTask.AddTask(preload);
        totalTask.finishBack += OnPrepareOk;
    }

    public override void Run() => totalTask.Run();

    public override void OnFinished()
    {
    }

    public void OnPrepareOk()
    {
        if (Launch.Instance.RemoteLoad && ResourceManager.IS_BUNDLE)
        {
            _ = PackageManager.Instance;
            var manifest = manifestAb;
            AbManager.LoadManifaestImpl = (_, callback) => callback(manifest);
            _ = ResourceManager.Instance;
        }
        SetComplete();
    }
}
