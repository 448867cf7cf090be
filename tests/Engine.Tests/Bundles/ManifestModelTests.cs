/*
 * Checks the manifest model that maps asset names to bundles: the name hash, the short names and
 * load paths it derives, and the indices that link assets, bundles and dependencies. Build adds
 * the bundle records first and then calls OptimizeDada, which fills the tables the tests read. The
 * same helper covers storage by name and storage by hash.
 */
using XOrinCore;

namespace Engine.Tests.Bundles;

public sealed class ManifestModelTests
{
    /// <summary>
    /// For abc the hash is (97 * 31 + 98) * 31 + 99 = 96354, and ABC must give the same number.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 96354)]
    [InlineData("ABC", 96354)]
    [InlineData("textures/icons/coin", 1680518173)]
    [InlineData("Textures/Icons/Coin", 1680518173)]
    public void Name_hash_folds_only_A_to_Z(string text, int hash) => Assert.Equal(hash, ABManifest.IHashCode(text));

    [Fact]
    public void Only_ASCII_capitals_fold()
    {
        // Accented letters keep their case, so names that differ only there count as different.
        Assert.NotEqual(ABManifest.IHashCode("é"), ABManifest.IHashCode("É"));
    }

    private static ABManifest Build(bool hashMode, params (string Name, string[] Assets, string[] Depends)[] bundles)
    {
        var m = ScriptableObject.CreateInstance<ABManifest>();
        foreach (var (name, assets, depends) in bundles)
            m.AddABInfo(new ABData { Name = name, OriginName = name + "_origin", Assets = assets, Depends = depends });
        m.OptimizeDada("Assets/Res/", hashMode);
        return m;
    }

    /// <summary>
    /// Row one: both files share the stem coin, so the names keep their extensions and the load
    /// paths are full. Row two: the folders tell the names apart, but the stem still clashes, so
    /// the load paths stay full. Row three: the stems differ, so the file name is enough to load
    /// by.
    /// </summary>
    [Theory]
    [InlineData("icons/coin.png", "icons/coin.jpg", "icons/coin.png", "assets/res/icons/coin.png", "icons/coin.jpg", "assets/res/icons/coin.jpg")]
    [InlineData("a/coin.png", "b/coin.png", "a/coin", "assets/res/a/coin.png", "b/coin", "assets/res/b/coin.png")]
    [InlineData("ui/main.prefab", "ui/other.png", "ui/main", "main.prefab", "ui/other", "other.png")]
    public void Names_and_load_paths_follow_what_else_the_bundle_holds(string first, string second, string name1, string load1, string name2, string load2)
    {
        var m = Build(false, ("b", new[] { "Assets/Res/" + first, "Assets/Res/" + second }, Array.Empty<string>()));
        Assert.Equal((name1, load1), (m.assets![0].Name, m.assets![0].LoadPath));
        Assert.Equal((name2, load2), (m.assets![1].Name, m.assets![1].LoadPath));
        Assert.Equal((0, 2), (m.assetHashCount, m.assetNameCount));
        Assert.Equal(new[] { 0, 1 }, m.abInfos![0].AssetIndexs);
    }

    [Fact]
    public void Hash_mode_stores_assets_with_a_unique_hash_by_hash_alone()
    {
        var m = Build(true, ("common", new[] { "Assets/Res/Icons/Coin.png" }, Array.Empty<string>()),
            ("ui", new[] { "Assets/Res/UI/Main.prefab" }, new[] { "common" }));
        Assert.All(m.assets!, a => Assert.Null(a.Name));
        // The hash covers the path without the Assets/Res/ prefix and the extension. Lower case is
        // fine here because the hash folds capitals.
        Assert.Equal(ABManifest.IHashCode("icons/coin"), m.assets![0].NameHash);
        Assert.Equal((2, 0), (m.assetHashCount, m.assetNameCount));
        // The dependency named common is stored as its position in abInfos, which is 0.
        Assert.Equal(new[] { 0 }, m.abInfos![1].DependIndexs);
        Assert.Equal(1, m.assets![1].ABIndex);
    }

    [Fact]
    public void A_dependency_on_an_unknown_bundle_fails_the_build()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Build(false, ("ui", new[] { "Assets/Res/a.png" }, new[] { "nope" })));
        // The exact message is compared, and it ends with the missing bundle's name.
        Assert.Equal("未找到包:nope", e.Message);
    }
}
