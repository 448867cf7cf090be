/*
 * Follows bundles from their last reference to their unloading. A bundle without references enters
 * Loader.RecycleBin under its name, with an expiry 2.333 seconds ahead on CheckElapsed; the first
 * whole second at or past it unloads the bundle, which in turn lets go of its dependencies.
 * LoadSync gets an object without letting time pass, and Advance steps the engine to move the
 * clock. xUnit creates the class anew for each test, so no engine or bundle record is shared
 * between them.
 */
using Engine;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>Reference counts and the recycle bin, on the headless engine's manual clock (frames of a quarter second).</summary>
public class RecycleBinTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so repeated steps add no rounding error and
    /// four of them make one second.
    /// </summary>
    private const double Frame = 0.25;
    private readonly LoaderScope scope = new();

    public void Dispose() => scope.Dispose();

    private XOrinCore.ResourceManager Res => scope.Resources;

    private AbManager Loader => scope.Loader;

    /// <summary>
    /// A synchronous request runs its callback before LoadObject returns, so got is already set, or
    /// null if the load gave nothing.
    /// </summary>
    private EngineObject? LoadSync(string path)
    {
        EngineObject? got = null;
        Res.LoadObject(path, (o, p) => got = o, true);
        return got;
    }

    // Steps until the loader's clock reaches the time given, relative to now.
    private void Advance(float seconds)
    {
        // Ends at the first frame at or past the target. It needs a running clock: after
        // SetReleaseImmediate(false) CheckElapsed stands still and the loop would not end, so the
        // test of that mode steps with Frames.
        float until = Loader.CheckElapsed + seconds;
        while (Loader.CheckElapsed < until)
            scope.Engine.Step(Frame);
    }

    private bool IsLoaded(string bundle) => scope.Record(bundle).Bundle != null;

    [Fact]
    public void AnUnreferencedBundleStaysBetweenTwoAndAThirdAndThreeAndAThirdSeconds()
    {
        scope.Engine.Frames(3, Frame);
        LoadSync("names/unique");
        float entered = Loader.CheckElapsed;
        // The bin stores the clock value of the expiry, not the time left. No frame ran since the
        // load, so both sides are the same float sum and compare equal.
        Assert.Equal(entered + 2.333f, Loader.RecycleBin["names"]);

        // Examinations come every whole second of the clock; the first at or past the expiry unloads it.
        while (Loader.CheckElapsed < entered + 2.333f)
        {
            Assert.True(IsLoaded("names"), "unloaded early at " + Loader.CheckElapsed);
            scope.Engine.Step(Frame);
        }
        while (IsLoaded("names"))
        {
            scope.Engine.Step(Frame);
            // A bundle entering at 0.75 expires at 3.083 and goes at 4, a stay of 3.25. The limit
            // allows one second to the next examination and one frame for the step size.
            Assert.True(Loader.CheckElapsed <= entered + 3.333f + Frame, "still loaded at " + Loader.CheckElapsed);
        }
        Assert.Empty(Loader.RecycleBin);
        Assert.Equal(LoadState.Unloaded, scope.Record("names").AbState);
        Assert.Null(AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == "names"));
    }

    [Fact]
    public void AReferenceRegainedInsideTheStayKeepsTheBundle()
    {
        LoadSync("names/unique");
        Advance(1.5f);
        Res.AddRefCount("names", "unique");
        // With the 1.5 seconds before, this makes 4.5, past the longest stay of 3.333, so only the
        // reference can have kept the bundle.
        Advance(3f);
        Assert.True(IsLoaded("names"));
        Assert.Empty(Loader.RecycleBin);

        // Letting go of it starts a new stay.
        Res.ReduceRefCount("names", "unique");
        float entered = Loader.CheckElapsed;
        Assert.Equal(entered + 2.333f, Loader.RecycleBin["names"]);
        Advance(3.5f);
        Assert.False(IsLoaded("names"));
    }

    [Fact]
    public void ANewRequestInsideTheStayKeepsTheBundleOpenAndItsObjectsAlive()
    {
        var first = LoadSync("names/unique");
        Advance(2f);
        var again = LoadSync("names/unique");
        Assert.Same(first, again);
        Res.AddRefCount("names", "unique");
        Advance(3f);
        Assert.True(IsLoaded("names"));
        // The engine's own equality treats a destroyed object as null, so this proves the object
        // alive, where Assert.NotNull would accept any reference.
        Assert.True(again != null);
    }

    [Fact]
    public void ReleasingTheTopBundleReleasesItsClosureThroughTheBin()
    {
        LoadSync("ui/main/panel");
        Res.AddRefCount("ui/main", "panel");
        // ui/main holds these counts on its closure; the test itself took none on base or common.
        Assert.Equal(1, scope.Record("base").RefCount);
        Assert.Equal(1, scope.Record("common").RefCount);
        Assert.DoesNotContain("base", Loader.RecycleBin.Keys);

        Res.ReduceRefCount("ui/main", "panel");
        // base starts its own stay only when ui/main is unloaded, at the earliest after 2.333 of
        // these 3.5 seconds, so it has at most 1.167 behind it and is still in the bin.
        Advance(3.5f);
        Assert.False(IsLoaded("ui/main"));
        Assert.Equal(0, scope.Record("base").RefCount);
        Assert.Contains("base", Loader.RecycleBin.Keys);
        Advance(3.5f);
        Assert.False(IsLoaded("base"));
        Assert.False(IsLoaded("common"));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void WithImmediateReleaseOffTheClockStopsAndOnlyReleaseUnusedResourcesFrees()
    {
        LoadSync("names/unique");
        Res.SetReleaseImmediate(false);
        float frozen = Loader.CheckElapsed;
        scope.Engine.Frames(40, Frame);
        Assert.Equal(frozen, Loader.CheckElapsed);
        Assert.True(IsLoaded("names"));

        Res.ReleaseUnusedResources();
        Assert.Empty(Loader.RecycleBin);
        // Unlike the bin, which leaves an Unloaded record behind, this call removes the record
        // too.
        Assert.False(Loader.AbDict.ContainsKey("names"));
        Assert.Null(AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == "names"));
    }

    [Fact]
    public void ReleaseUnusedResourcesUnloadsWhatItDropsSoTheNextLoadOpensTheFileAgain()
    {
        Res.SetReleaseImmediate(false);
        var before = (FixtureData?)LoadSync("ui/main/panel");
        Assert.NotNull(before);

        Res.ReleaseUnusedResources();
        Assert.Empty(Loader.AbDict);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(before == null, "objects of an unloaded bundle go with it");

        var after = (FixtureData?)LoadSync("ui/main/panel");
        // Reading the text goes from panel through base to common, so all three files must have
        // been opened again.
        Assert.Equal("hello", after!.next!.text!.text);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void ReleaseUnusedResourcesKeepsReferencedAndBusyRecords()
    {
        LoadSync("common/hello");
        Res.AddRefCount("common", "hello");
        int answered = 0;
        // names has no reference, but its load is in flight, and that alone must protect it below.
        Res.LoadObject("names/unique", (o, p) => answered++, false);

        Res.ReleaseUnusedResources();
        Assert.True(IsLoaded("common"));
        Assert.True(Loader.AbDict.ContainsKey("names"));
        scope.Until(() => answered == 1);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void UnloadDropsAllReferencesOfTheNamedBundlesAndReloadsTheManifest()
    {
        Res.LoadAssetBundle("names", null, true);
        Res.LoadAssetBundle("common", null, true);
        Res.AddRefCount("names", "x");
        Res.AddRefCount("common", "x");
        // Two references on common show that Unload clears the count instead of taking one off.
        Res.AddRefCount("common", "y");
        var manifest = Loader.Manifest;

        // Names are split at '|', and one without a record does not stop the rest. With false the
        // bundles go to the bin; with true, as below, they are unloaded at once.
        Res.Unload("names|common|nowhere", false);
        Assert.Equal(0, scope.Record("names").RefCount);
        Assert.Equal(0, scope.Record("common").RefCount);
        Assert.Contains("names", Loader.RecycleBin.Keys);
        Assert.Contains("common", Loader.RecycleBin.Keys);
        Assert.NotSame(manifest, Loader.Manifest);
        Assert.NotNull(Loader.Manifest!.GetAssetData("common/hello"));

        Res.Unload("names", true);
        Assert.False(IsLoaded("names"));
    }

    [Fact]
    public void AReleasedBundleKeepsItsAssetRecordsResetAndReusesThemOnTheNextLoad()
    {
        var first = LoadSync("names/unique");
        var record = scope.Record("names");
        var (name, info) = Assert.Single(record.AssetRecords);
        Assert.Same(first, info.Asset);

        record.Release();
        Assert.Same(info, record.AssetRecords[name]);
        Assert.Equal((LoadState.Unloaded, false, null), (info.State, info.IsSync, info.assetBundleRequest));
        Assert.Null(info.Asset);

        var again = LoadSync("names/unique");
        Assert.Same(info, Assert.Single(record.AssetRecords).Value);
        Assert.Equal(LoadState.Loaded, info.State);
        Assert.Same(again, info.Asset);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void AReleaseAskedForDuringTheBundleDispatchKeepsTheBundleItHandsOut()
    {
        AssetBundle? handed = null;
        bool openInCallback = false;
        Res.LoadAssetBundle("names", (b, p) =>
        {
            handed = b;
            // Asks for an immediate release while the bundle is being handed to this callback; it
            // must stay open for the receiver.
            scope.Record("names").ClearRefCount(true);
            openInCallback = scope.Record("names").Bundle != null;
        }, true);
        Assert.NotNull(handed);
        Assert.True(openInCallback);
        Assert.Same(handed, scope.Record("names").Bundle);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void AReleaseAskedForWhileTheBundleLoadsWaitsForTheLoad()
    {
        LoadSync("names/unique");
        var record = scope.Record("names");
        record.Release();
        Loader.LoadAbAsync(record); // a load in flight with no request waiting on it

        // The release does not cut the load short, and the bundle is still open when the loader is
        // idle again.
        record.TryRelease(true);
        Assert.Equal(LoadState.Loading, record.AbState);
        scope.Until(() => Res.IsIdle());
        Assert.Equal(LoadState.Loaded, record.AbState);
        Assert.NotNull(record.Bundle);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void AReferenceBelowZeroIsRefusedAndUnknownBundlesWarn()
    {
        LoadSync("names/unique");
        Res.ReduceRefCount("names", "unique");
        Assert.Equal(0, scope.Record("names").RefCount);
        Assert.True(scope.Logged("Error:[names] invalid refCount: -1"));

        // The first argument has to be a bundle name; names/unique is an object path, so it counts
        // as unknown.
        Res.AddRefCount("names/unique", "unique");
        Res.ReduceRefCount("nowhere", "a");
        Assert.True(scope.Logged("Waining:AddRefCount error, path=names/unique, assetName=unique"));
        Assert.True(scope.Logged("Waining:ReduceRefCount error, path=nowhere, assetName=a"));
    }

    [Fact]
    public void EveryHundredthReferenceIsReported()
    {
        LoadSync("names/unique");
        var reports = new List<int>();
        AbInfo.OnAssetBundleRef += (p, n) => reports.Add(n);
        // 201 goes one past the second hundred, to show that nothing but 100 and 200 is reported.
        for (int i = 0; i < 201; i++)
            Res.AddRefCount("names", "unique");
        Assert.Equal(new[] { 100, 200 }, reports);
    }
}
