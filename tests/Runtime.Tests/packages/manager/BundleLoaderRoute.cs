using Engine;
using RemotePackage;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Packages.Manager;

/// <summary>
/// The launcher's connection of the bundle loader to a configured package manager: the manifest bundle fetched from
/// the content server's version folder and handed to the loader, and every bundle load routed to the package manager.
/// </summary>
internal static class BundleLoaderRoute
{
    public static void Connect(HeadlessEngine engine, PackageManager manager, bool rwCache)
    {
        AssetBundle? manifest = null;
        string? error = null;
        manager.RequestVersionConfigAb(AbManager.MANIFEST_NAME, b => manifest = b, e => error = e, rwCache);
        Assert.True(engine.StepUntil(() => manifest != null || error != null), "no manifest");
        Assert.Null(error);

        AbManager.LoadManifaestImpl = (_, answer) => answer(manifest);
        AbManager.LoadImpl = (name, _, answer) =>
        {
            if (!PackageManager.Instance.TryLoadAssetBundle(name, answer))
                answer(null);
        };
    }
}
