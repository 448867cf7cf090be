/*
 * Checks how an asset path is cut into bundle and file name against the manifest that BuiltinScope
 * writes, so the scope must exist before Resources.Load can read it.
 */
using Engine;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

public class BundleNameProviderTests
{
    /// <summary>
    /// Parents of listed bundles match too: the manifest has ui/login and ui/main but no ui, and
    /// ui/other/x.png still yields ui, a name that Contains refuses.
    /// </summary>
    [Theory]
    [InlineData("ui/login/window.png", "ui/login", "window.png")]
    [InlineData("ui/main/a/b.png", "ui/main", "b.png")]
    [InlineData("ui/other/x.png", "ui", "x.png")]
    [InlineData("common/x.png", "common", "x.png")]
    [InlineData("a//b/c.txt", "a//b", "c.txt")]
    [InlineData("other/x.png", "", "x.png")]
    public void AnAssetPathSplitsIntoTheDeepestKnownBundleAndTheFileName(string path, string bundle, string file)
    {
        using var scope = new BuiltinScope();
        var provider = new BundleNameProvider(Engine.Resources.Load<AssetBundleManifest>("build/bundles")!);

        provider.GetBundleName(path, out var bundleName, out var fileName);

        Assert.Equal((bundle, file), (bundleName, fileName));
        // Only the path without a bundle may log; the others must not.
        Assert.Equal(bundle == "", scope.Logged("Error:can not find bundle path " + path));
    }

    [Theory]
    [InlineData("ui/login", true)]
    [InlineData("ui", false)]
    [InlineData("UI/login", false)]
    public void ContainsTakesWholeBundleNamesOnly(string path, bool expected)
    {
        using var scope = new BuiltinScope();
        var provider = new BundleNameProvider(Engine.Resources.Load<AssetBundleManifest>("build/bundles")!);
        Assert.Equal(expected, provider.Contains(path));
    }
}
