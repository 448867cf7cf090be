/*
 * Exercises the static extension points of the bundle loader: the hooks that supply a bundle or
 * the manifest, and the root folder for hotfix copies. Where a test loads through a hook or root,
 * it sets it on a started LoaderScope ahead of the first request, since manifest and bundles are
 * fetched on demand. Changes to the files on disk go into the scope's callback, which runs after
 * the bundles are built and before the engine starts.
 */
using BundleBuilder;
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

public class LoaderHookTests
{
    [Fact]
    public void AHookAnsweringNothingMakesTheRecordLoadItsLocalFileAsynchronously()
    {
        using var scope = new LoaderScope();
        var asked = new List<(string Name, bool Sync)>();
        AbManager.LoadImpl = (name, sync, answer) =>
        {
            asked.Add((name, sync));
            answer(null);
        };
        TextAsset? got = null;
        scope.Resources.LoadObject("names/unique", (o, p) => got = (TextAsset?)o, false);
        // The hook has answered null inside the request, yet the local file is opened
        // asynchronously, so nothing has arrived before a frame runs.
        Assert.Null(got);
        scope.Until(() => got != null);
        Assert.Equal("unique", got!.text);
        Assert.Equal(new[] { ("names", false) }, asked);

        scope.Resources.LoadObject("common/hello", null, true);
        Assert.Equal(("common", true), asked[1]);
    }

    [Fact]
    public void AHookAnsweringInALaterFrameIsServedOnceEvenIfItAnswersTwice()
    {
        using var scope = new LoaderScope();
        var pending = new List<Action<AssetBundle?>>();
        AbManager.LoadImpl = (name, sync, answer) => pending.Add(answer);
        var calls = new List<EngineObject?>();
        scope.Resources.LoadObject("names/unique", (o, p) => calls.Add(o), true);
        // Even a synchronous request has to wait while the hook owes its answer.
        scope.Engine.Frames(3);
        Assert.Empty(calls);

        var bundle = AssetBundle.LoadFromFile(scope.BundleFile("names"));
        var answer = Assert.Single(pending);
        answer(bundle);
        // The second answer finds the request served: it adds no callback, only the logged error.
        answer(bundle);
        Assert.Single(calls);
        scope.Engine.Frames(3);
        Assert.Single(calls);
        Assert.True(scope.Logged("Error:[names] load hook answered more than once"));
    }

    [Fact]
    public void TheManifestHookSuppliesTheManifestBundle()
    {
        string? elsewhere = null;
        using var scope = new LoaderScope(root =>
        {
            // The manifest comes from another folder; the shipped one is removed.
            elsewhere = Path.Combine(root, "fetched");
            Directory.CreateDirectory(elsewhere);
            var shipped = BundleBuild.BundlePath(BundleSet.Folder(root), "database");
            File.Move(shipped, Path.Combine(elsewhere, "database"));
        });
        var asked = new List<string>();
        AbManager.LoadManifaestImpl = (name, answer) =>
        {
            asked.Add(name);
            answer(AssetBundle.LoadFromFile(Path.Combine(elsewhere!, name)));
        };
        // HasFile is the first call to need the manifest, so it triggers the hook and gets the
        // answer before returning.
        Assert.True(scope.Resources.HasFile("common/hello"));
        Assert.Equal(new[] { "database" }, asked);
        // The manifest bundle is closed once its manifest is taken.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "database");
    }

    [Fact]
    public void AHotfixCopyUnderTheRootWinsOverTheShippedBundle()
    {
        string? hotRoot = null;
        using var scope = new LoaderScope(root =>
        {
            hotRoot = Path.Combine(root, "hot");
            // The hot folder holds names alone, with another text, so names/unique shows which
            // file was opened and common/hello shows the fallback to the shipped folder.
            new BundleContent("names").AddText(BundleSet.ResRoot + "/names/unique.txt", "hot")
                .Write(BundleBuild.BundlePath(Path.Combine(hotRoot, AbManager.AB_FOLDER), "names"));
        });
        AbManager.RESROOT = hotRoot!;
        TextAsset? names = null, common = null;
        scope.Resources.LoadObject("names/unique", (o, p) => names = (TextAsset?)o, true);
        scope.Resources.LoadObject("common/hello", (o, p) => common = (TextAsset?)o, true);
        Assert.Equal("hot", names!.text);
        Assert.Equal("hello", common!.text);
    }

    [Theory]
    [InlineData("/data/res", "/data/res/")]
    [InlineData("/data/res/", "/data/res/")]
    [InlineData("", "")]
    public void TheHotfixRootEndsWithASlash(string value, string expected)
    {
        AbManager.RESROOT = value;
        // No scope is open here to reset the static root, so the test clears it itself.
        try { Assert.Equal(expected, AbManager.RESROOT); }
        finally { AbManager.RESROOT = string.Empty; }
    }

    [Fact]
    public void WithoutAnyManifestEveryLoadAnswersWithNothing()
    {
        // LoaderScope does not ask for console capture, so the test records it, beginning before
        // the engine starts.
        using var console = new LogCapture();
        using var scope = new LoaderScope(root => File.Delete(BundleBuild.BundlePath(BundleSet.Folder(root), "database")));
        int calls = 0;
        // An empty answer adds 1 and an object 100, so a total of 1 proves a single, empty answer.
        scope.Resources.LoadObject("common/hello", (o, p) => calls += o == null ? 1 : 100, true);
        Assert.Equal(1, calls);
        Assert.True(scope.Logged("no manifest"));
        // The shipped location was tried as it is, not first tested as a plain file.
        Assert.True(console.Contains("/StreamingResources/database", LogType.Error), string.Join(" | ", console.Lines.Select(l => l.Message)));
    }
}
