using Engine;
using RemotePackage;
using RuntimeTests.Launcher.Tasks;
using RuntimeTests.Packages.Manager;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Launcher.Sample;

/// <summary>
/// The end of the start-up road over the sample's content served by nginx: a headless engine in bundle mode whose
/// bundle loader reaches its manifest and packages through the package manager, as the launcher's resource step
/// connects them, a boot component trusting the content's key and a loading bar. The code step and the hand-off run on top.
/// </summary>
public sealed class SampleBootScope : CodeLoadScope
{
    public SampleBootScope(BuiltContent content) : base(_ => [])
    {
        LoadingWindow = new GameObject("SimpleLoadingWindow").AddComponent<SimpleLoadingWindow>();
        Nginx = NginxServer.Start();
        content.CopyTo(Nginx.Root);
        Launch.CodeSignPublicKey = content.Info.PublicKeyPem;
        CodeZipUrl = Nginx.Url(content.Info.CodeZip);

        var manager = PackageManager.Instance;
        manager.RemoteURLRoot = Nginx.Url("/");
        manager.Version = content.Info.Version;
        manager.RetryTimes = 1;
        manager.SaveToLocalDisk = true;
        manager.UseWWWRequest = true;
        bool? configured = null;
        manager.InitFromHttpConfig(ok => configured = ok, null, false);
        Until(() => configured != null);
        Assert.True(configured, "the package configuration did not load");
        BundleLoaderRoute.Connect(Engine, manager, rwCache: false);
    }

    public NginxServer Nginx { get; }

    /// <summary>The boot scene's loading bar, without its widgets.</summary>
    public SimpleLoadingWindow LoadingWindow { get; }

    public string CodeZipUrl { get; }

    /// <summary>The game manager the hand-off made, with its component from the downloaded module.</summary>
    public MonoBehaviour? SampleGameManager =>
        Launch.transform.childCount == 1
            ? Launch.transform.GetChild(0).GetComponents<MonoBehaviour>().FirstOrDefault(c => c.GetType().FullName == "SampleGame.GameManager")
            : null;

    public override void Dispose()
    {
        base.Dispose();
        SimpleLoadingWindow.mInstance = null;
        Nginx.Dispose();
    }
}
