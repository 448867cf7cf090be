/*
 * Runs bundle builds over small source trees and checks the bundles on disk, the build result, the
 * manifest and what AssetBundle loads back. xUnit makes a new instance for each test case, so each
 * one gets its own headless engine and temporary folder, both released in Dispose. The first test
 * goes the whole way from description to loaded assets; the others cover sources that are passed
 * over and input that must be refused with a usable message.
 */
using BundleBuilder;
using XOrinCore;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Bundles;

/// <summary>The stored shape of the manifest asset, as a data-asset type the tests can load.</summary>
public sealed class StoredManifest : ScriptableObject
{
    public int assetHashCount;
    public int assetNameCount;
    public List<ABData> abInfos = new();
    public List<AssetData> assets = new();
}

public sealed class BundleBuildTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly TestAssets.TempFolder temp = new();

    public void Dispose()
    {
        // The engine goes first, while the files of the bundles it loaded still exist.
        engine.Dispose();
        temp.Dispose();
    }

    private sealed class RecordingConfigWriter : IPackageConfigWriter
    {
        /// <summary>
        /// Null until the build calls Write, so a build that skips the writer fails the comparison
        /// with its return value.
        /// </summary>
        public BuildResult? Result;

        public void Write(BuildResult result) => Result = result;
    }

    [Fact]
    public void A_description_builds_bundles_and_a_manifest_every_asset_can_be_loaded_through()
    {
        temp.Write("src/Common/frame.png", TestAssets.GradientPng(2, 2));
        temp.Write("src/Common/frame.png.meta.json", "{\"spriteMode\":\"None\"}");
        temp.Write("src/UI/Main/Main.prefab.json", "{\"components\":[]}");
        temp.Write("src/UI/Main/title.txt", "title");
        temp.Write("src/UI/Icons/a.png", TestAssets.GradientPng(2, 2));
        temp.Write("src/UI/Icons/b.png", TestAssets.GradientPng(2, 2));
        temp.Write("src/UI/Icons/notes.md", "not packed");
        temp.Write("src/Dll/hotfixassembly.bytes", new byte[] { 0x4D, 0x5A });
        // The entries take each form in turn: a folder with and without a trailing slash, a
        // wildcard and a single file.
        var description = BuildDescription.Parse("""
            { "resRoot": "Assets/Res",
              "bundles": [
                { "name": "common", "assets": ["Common/"] },
                { "name": "ui/main", "originName": "ui_main", "assets": ["UI/Main", "UI/Icons/*.png"], "dependencies": ["common"] },
                { "name": "dll", "originName": "Dll", "assets": ["Dll/hotfixassembly.bytes"] } ] }
            """);
        var config = new RecordingConfigWriter();
        var output = Path.Combine(temp.Path, "out");

        // The manifest is written under StoredManifest's full name, which lets LoadAsset return it
        // as that type below.
        var result = BundleBuild.Run(description, Path.Combine(temp.Path, "src"), output,
            new BuildOptions { ManifestBuilder = new DefaultManifestBuilder(typeof(StoredManifest).FullName!), PackageConfig = config });

        Assert.Same(result, config.Result);
        // The slash in a bundle's name becomes a folder under the output.
        Assert.True(File.Exists(Path.Combine(output, "ui", "main")));
        var ui = result.Bundles.Single(b => b.Name == "ui/main");
        // Assets follow the order of the description's entries, so UI/Main precedes UI/Icons. Each
        // path gets the resRoot prefix, and Main.prefab.json loses its .json.
        Assert.Equal(new[] { "Assets/Res/UI/Main/Main.prefab", "Assets/Res/UI/Main/title.txt", "Assets/Res/UI/Icons/a.png", "Assets/Res/UI/Icons/b.png" }, ui.Assets);
        Assert.Equal(new FileInfo(ui.Path).Length, ui.Size);

        var database = AssetBundle.LoadFromFile(result.Manifest!.Path)!;
        var manifest = database.LoadAsset<StoredManifest>("abdatabase")!;
        Assert.Equal(new[] { "common", "ui/main", "dll" }, manifest.abInfos.Select(a => a.Name));
        Assert.Equal("ui_main", manifest.abInfos[1].OriginName);
        // Dependencies are stored as positions in abInfos: "common" is at 0.
        Assert.Equal(new[] { 0 }, manifest.abInfos[1].DependIndexs);
        Assert.Equal(ui.Hash, manifest.abInfos[1].Hash);
        Assert.Equal(6, manifest.assetNameCount);
        // Name is the path below resRoot in lower case without its extension; LoadPath is the
        // lower-case file name with it.
        Assert.Contains(manifest.assets, a => a.Name == "ui/main/main" && a.LoadPath == "main.prefab");

        // Every asset loads from its bundle by the name the manifest gives for it.
        foreach (var ab in manifest.abInfos)
            AssetBundle.LoadFromFile(Path.Combine(output, ab.Name));
        // Every bundle is loaded before the first asset is asked for, and ABIndex leads from an
        // asset to its bundle through abInfos.
        foreach (var asset in manifest.assets)
        {
            var bundle = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == manifest.abInfos[asset.ABIndex].Name);
            Assert.NotNull(bundle.LoadAsset(asset.LoadPath));
        }
    }

    /// <summary>
    /// The .meta.json ending matches in any case, but .tmp only in lower case, so notes.TMP is
    /// packed. A .meta.json.tmp file is skipped yet has no owner, since its last ending is .tmp.
    /// </summary>
    [Theory]
    [InlineData("UI/a.png", false, null)]
    [InlineData("UI/a.png.meta.json", true, "UI/a.png")]
    [InlineData("UI/a.png.META.JSON", true, "UI/a.png")]
    [InlineData("UI/half.txt.tmp", true, null)]
    [InlineData("UI/a.png.meta.json.tmp", true, null)]
    [InlineData("UI/notes.TMP", false, null)]
    [InlineData("UI/notes.meta", false, null)]
    public void Files_being_written_and_import_settings_are_passed_over_even_when_named(string file, bool skipped, string? owner)
    {
        // A .png that is packed has to be a real image; one byte will do for the rest, even for a
        // .meta.json, whose content is not valid JSON.
        temp.Write("src/" + file, file.EndsWith(".png", StringComparison.Ordinal) ? TestAssets.GradientPng(2, 2) : "x"u8.ToArray());
        // Gives the bundle one asset in every case, so a skipped file shows as a list with
        // keep.txt alone.
        temp.Write("src/keep.txt", "kept");
        var description = BuildDescription.Parse($$"""{ "resRoot": "", "bundles": [ { "name": "a", "assets": ["{{file}}", "keep.txt"] } ] }""");

        var result = BundleBuild.Run(description, Path.Combine(temp.Path, "src"), Path.Combine(temp.Path, "out"));

        Assert.Equal(skipped, BundleBuild.IsSkippedSource(file));
        Assert.Equal(owner, BundleBuild.SidecarOwner(file));
        Assert.Equal(skipped ? ["keep.txt"] : [SourceImporter.AssetPathOf(file), "keep.txt"], result.Bundles.Single().Assets);
    }

    [Theory]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"assets\":[\"missing.png\"]}]}", "names nothing")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"assets\":[],\"dependencies\":[\"b\"]}]}", "not described")]
    [InlineData("{\"bundles\":[{\"name\":\"a\"},{\"name\":\"A\"}]}", "described twice")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"assets\":[\"../outside\"]}]}", "outside the source folder")]
    [InlineData("{\"bundles\":[{\"name\":\"../a\",\"assets\":[]}]}", "relative path")]
    public void Bad_descriptions_fail_with_a_clear_message(string json, string message)
    {
        // The source folder exists but is empty, so the failure comes from the description and not
        // from a missing folder.
        Directory.CreateDirectory(Path.Combine(temp.Path, "src"));
        // Parsing happens inside the lambda, so the refusal may come from Parse or from Run, with
        // any exception type.
        var e = Assert.ThrowsAny<Exception>(() => BundleBuild.Run(BuildDescription.Parse(json), Path.Combine(temp.Path, "src"), Path.Combine(temp.Path, "out")));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_that_is_not_json_is_refused_at_build_time()
    {
        var e = Assert.Throws<FormatException>(() => new BundleContent("x").AddTemplate("Assets/Res/a.prefab", "{oops"));
        Assert.Contains("a.prefab", e.Message, StringComparison.Ordinal);
        // Asset names within one bundle collide regardless of case.
        Assert.Throws<ArgumentException>(() => new BundleContent("x").AddText("a.txt", "1").AddText("A.TXT", "2"));
    }

    [Fact]
    public void A_source_that_is_not_json_fails_the_build_naming_the_file_and_its_1_based_line()
    {
        temp.Write("src/UI/Main/Main.prefab.json", "{\n  \"name\": \"Main\",\n  \"components\" []\n}");
        var description = BuildDescription.Parse("""{ "resRoot": "", "bundles": [ { "name": "UI/Main", "assets": ["UI/Main/Main.prefab.json"] } ] }""");

        var e = Assert.Throws<FormatException>(() => BundleBuild.Run(description, Path.Combine(temp.Path, "src"), Path.Combine(temp.Path, "out")));

        // The third line has two spaces, "components" in quotes (12 characters) and a space, which
        // puts the unexpected bracket at column 16.
        Assert.Contains(Path.Combine(temp.Path, "src", "UI", "Main", "Main.prefab.json") + ":3:16: not valid JSON", e.Message, StringComparison.Ordinal);
        // System.Text.Json's own messages give a zero-based LineNumber, which would contradict the
        // 3 reported here.
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }
}
