using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>
/// A headless engine over freshly built test bundles with the facade in bundle mode, and the foundation logger's
/// lines recorded.
/// </summary>
public sealed class LoaderScope : ResourceTestScope
{
    public LoaderScope(Action<string>? beforeStart = null, int extraBundles = 0) : base("res-test-")
    {
        Build = BundleSet.Build(Root, extraBundles);
        beforeStart?.Invoke(Root);
        Start(bundleMode: true);
    }

    public BundleBuilder.BuildResult Build { get; }

    public AbManager Loader => Resources.getAbManager()!;

    public AbInfo Record(string bundle) => Loader.AbDict[bundle];

    public string BundleFile(string bundle) => BundleBuilder.BundleBuild.BundlePath(BundleSet.Folder(Root), bundle);
}
