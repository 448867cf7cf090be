using Engine;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

public class ABManifestTests
{
    private static ABManifest Build(bool hashMode, params (string Name, string[] Assets, string[] Depends)[] bundles)
    {
        var manifest = ScriptableObject.CreateInstance<ABManifest>();
        foreach (var (name, assets, depends) in bundles)
            manifest.AddABInfo(new ABData { Name = name, OriginName = name + "_origin", Assets = assets, Depends = depends });
        manifest.OptimizeDada("Assets/Res/", hashMode);
        manifest.Initialize();
        return manifest;
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 96354)]
    [InlineData("ABC", 96354)]
    [InlineData("textures/icons/coin", 1680518173)]
    [InlineData("Textures/Icons/Coin", 1680518173)]
    public void NameHashFoldsOnlyAToZ(string text, int expected) => Assert.Equal(expected, ABManifest.IHashCode(text));

    [Fact]
    public void NameHashKeepsTheCaseOfOtherLetters() => Assert.NotEqual(ABManifest.IHashCode("é"), ABManifest.IHashCode("É"));

    [Theory]
    // One coin: short name, file name with extension to load by.
    [InlineData(new[] { "Assets/Res/icons/coin.png" }, "icons/coin", "coin.png")]
    // Same path but for the extension: named with the extension, loaded by the full lower-case path.
    [InlineData(new[] { "Assets/Res/icons/coin.png", "Assets/Res/icons/coin.jpg" }, "icons/coin.png", "assets/res/icons/coin.png")]
    // Same file name in two folders: short names, loaded by the full lower-case path.
    [InlineData(new[] { "Assets/Res/a/coin.png", "Assets/Res/b/coin.png" }, "a/coin", "assets/res/a/coin.png")]
    // A path outside the root keeps its full lower-case form.
    [InlineData(new[] { "Other/Coin.png" }, "other/coin", "coin.png")]
    // A folder that merely starts like the root is not under it.
    [InlineData(new[] { "Assets/Resources/x.png" }, "assets/resources/x", "x.png")]
    // Root folders deeper inside a path outside the root stay in its name.
    [InlineData(new[] { "Other/Assets/Res/x.png" }, "other/assets/res/x", "x.png")]
    // A file name that starts with '.' has no extension to cut: it keeps its whole name.
    [InlineData(new[] { "Assets/Res/icons/.Badge" }, "icons/.badge", ".badge")]
    public void AssetsAreNamedAsShortAsStaysUniqueInTheirBundle(string[] assets, string name, string loadPath)
    {
        var manifest = Build(false, ("b", assets, Array.Empty<string>()));
        var first = manifest.assets![0];
        Assert.Equal(name, first.Name);
        Assert.Equal(loadPath, first.LoadPath);
        Assert.Same(first, manifest.GetAssetData(name.ToUpperInvariant()));
        Assert.Equal(assets.Length, manifest.assetNameCount);
    }

    [Fact]
    public void DependenciesResolveToIndexesAndLookupsFindBundles()
    {
        var manifest = Build(false,
            ("common", new[] { "Assets/Res/common/hello.txt" }, Array.Empty<string>()),
            ("ui/main", new[] { "Assets/Res/UI/Main.prefab" }, new[] { "common" }));
        var ui = manifest.GetABInfo("UI/MAIN")!;
        Assert.Equal(new[] { 0 }, ui.DependIndexs);
        Assert.Equal(new[] { 1 }, ui.AssetIndexs);
        Assert.Same(ui, manifest.GetABInfoByOriginName("ui/main_origin"));
        Assert.Null(manifest.GetABInfoByOriginName("ui/main"));
        Assert.Same(manifest.assets![1], manifest.GetAssetData("UI/Main"));
        Assert.Equal(1, manifest.GetAssetData("ui/main")!.ABIndex);
        Assert.Null(manifest.GetAssetData("ui/other"));
    }

    [Fact]
    public void AnUnknownDependencyStopsTheBuild()
    {
        var e = Assert.ThrowsAny<Exception>(() => Build(false, ("a", Array.Empty<string>(), new[] { "nowhere" })));
        Assert.Equal("未找到包:nowhere", e.Message);
    }

    [Fact]
    public void HashModeStoresUniqueNamesByHashAlone()
    {
        var manifest = Build(true, ("b", new[] { "Assets/Res/ui/main.prefab", "Assets/Res/ui/icon.png" }, Array.Empty<string>()));
        Assert.Equal(2, manifest.assetHashCount);
        Assert.Equal(0, manifest.assetNameCount);
        Assert.All(manifest.assets!, a => Assert.Null(a.Name));
        Assert.Equal(ABManifest.IHashCode("ui/main"), manifest.assets![0].NameHash);
        Assert.Same(manifest.assets[0], manifest.GetAssetData("UI/Main"));
        // Any other text with the same hash finds it too.
        Assert.Equal(ABManifest.IHashCode("ui/main"), ABManifest.IHashCode("ui/mah\u008d"));
        Assert.Same(manifest.assets[0], manifest.GetAssetData("ui/mah\u008d"));
    }

    [Fact]
    public void TheBuildStepsRefuseToRunWhileThePlayerRuns()
    {
        var manifest = ScriptableObject.CreateInstance<ABManifest>();
        using var engine = new TestPeers.HeadlessEngine();
        Assert.Equal("改方法只能在非运行调用", Assert.ThrowsAny<Exception>(() => manifest.AddABInfo(new ABData())).Message);
        Assert.Equal("改方法只能在非运行调用", Assert.ThrowsAny<Exception>(() => manifest.OptimizeDada("a", false)).Message);
    }
}
