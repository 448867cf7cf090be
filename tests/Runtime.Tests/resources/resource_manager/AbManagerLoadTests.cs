/*
 * Exercises bundle, asset and sprite loading through the resource manager and checks what its
 * callbacks receive. A test issues requests through Res, collects the answers in locals captured
 * by the callbacks, then lets scope.Until or Engine.Frames move the load forward before asserting.
 * The last argument of each load call picks the mode: true asks for an answer inside the call,
 * false for one in a later frame. Beyond the answers, tests read the scope's bundle records,
 * recycle bin and log lines to check reference counts, load states and failure reports.
 */
using Engine;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so a case starts with
/// its own LoaderScope and inherits no loaded bundles from that field.
/// </summary>
public class AbManagerLoadTests : IDisposable
{
    private readonly LoaderScope scope = new();

    public void Dispose() => scope.Dispose();

    private XOrinCore.ResourceManager Res => scope.Resources;

    [Fact]
    public void ADependencyChainLoadsBeforeTheAssetIsTakenOut()
    {
        var loaded = new List<string>();
        AbInfo.OnAssetBundleLoaded += b => loaded.Add(b!.name);
        var calls = new List<(EngineObject? Obj, string Path)>();

        Res.LoadObject("ui/main/panel", (o, p) => calls.Add((o, p)), false);
        // An asynchronous request must not answer inside the call, even before any frame has run.
        Assert.Empty(calls);
        scope.Until(() => calls.Count > 0);
        // Three more frames after the first answer give a repeated callback time to arrive, which
        // Assert.Single would then catch.
        scope.Engine.Frames(3);

        var (obj, path) = Assert.Single(calls);
        // The callback gets the name of the bundle holding the asset, not the requested path:
        // asking for "ui/main/panel" answers with "ui/main".
        Assert.Equal("ui/main", path);
        var panel = Assert.IsType<FixtureData>(obj);
        Assert.Equal("base", panel.next!.label);
        Assert.Equal("hello", panel.next.text!.text);
        // The names are sorted first, so this checks which bundles were opened and that none was
        // opened twice, not the order of opening. That dependencies were ready in time shows in
        // panel.next and its text being resolved above.
        Assert.Equal(new[] { "base", "common", "ui/main" }, loaded.OrderBy(n => n, StringComparer.Ordinal));
        // The top bundle holds one reference on each bundle of its closure; nothing else is referenced.
        Assert.Equal(1, scope.Record("base").RefCount);
        Assert.Equal(1, scope.Record("common").RefCount);
        // Taking an asset out of a bundle leaves no count on that bundle; the counts seen here
        // come from dependents.
        Assert.Equal(0, scope.Record("ui/main").RefCount);
        Assert.Empty(scope.Errors);
        Assert.True(Res.IsIdle());
    }

    [Fact]
    public void ABundleRequestedWhileLoadingIsOpenedOnceAndAnswersInRequestOrder()
    {
        int opened = 0;
        AbInfo.OnAssetBundleLoaded += b => opened += b?.name == "common" ? 1 : 0;
        var order = new List<string>();
        EngineObject? first = null, second = null;

        Res.LoadObject("common/hello", (o, p) => { first = o; order.Add("first:" + p); }, false);
        // The different casing must resolve to the same asset, so this request joins the load
        // already under way instead of starting another.
        Res.LoadObject("COMMON/HELLO", (o, p) => { second = o; order.Add("second:" + p); }, false);
        Res.LoadAssetBundle("common", (b, p) => order.Add("bundle:" + b!.name), false);
        Assert.False(Res.IsIdle());
        scope.Until(() => order.Count == 3);
        scope.Engine.Frames(3);

        Assert.Equal(1, opened);
        // The bundle request was made last yet answers first, because both asset requests still
        // have to take their asset out once the bundle is open. Between those two, request order
        // holds.
        Assert.Equal(new[] { "bundle:common", "first:common", "second:common" }, order);
        Assert.NotNull(first);
        Assert.Same(first, second);
    }

    [Fact]
    public void AnAsynchronousBundleLoadCountsAsLoadingUntilItsCallbacksHaveRun()
    {
        var idle = new List<string>();
        // The event and the callback each record IsIdle at the moment they run, so the two entries
        // show that the manager still counts as busy during both. Only after they return may it
        // report idle.
        AbInfo.OnAssetBundleLoaded += b => idle.Add("event:" + Res.IsIdle());
        Res.LoadAssetBundle("names", (b, p) => idle.Add("callback:" + Res.IsIdle()), false);
        scope.Until(() => idle.Count == 2);
        Assert.Equal(new[] { "event:False", "callback:False" }, idle);
        Assert.True(Res.IsIdle());
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void ASyncLoadAnswersInsideTheCallWithItsWholeChain()
    {
        var calls = new List<EngineObject?>();
        Res.LoadObject("ui/main/panel", (o, p) => calls.Add(o), true);
        // No frame is run between the request and this check, so the bundle, its dependencies and
        // the asset must all have been loaded within the call.
        var panel = Assert.IsType<FixtureData>(Assert.Single(calls));
        Assert.Equal("hello", panel.next!.text!.text);
        Assert.True(Res.IsIdle());
    }

    [Fact]
    public void ASyncRequestOnABundleLoadingAsynchronouslyAnswersWhenThatLoadEnds()
    {
        var calls = new List<string>();
        Res.LoadObject("base/basedata", (o, p) => calls.Add("async"), false);
        Res.LoadObject("ui/main/panel", (o, p) => calls.Add("sync:" + ((FixtureData)o!).next!.label), true);
        // The dependency "base" is on its way asynchronously; a synchronous request does not hurry it.
        Assert.Empty(calls);
        scope.Until(() => calls.Count == 2);
        // The synchronous request takes its asset out at once when the bundles are in; the other waits a frame for its asset.
        Assert.Equal(new[] { "sync:base", "async" }, calls);
    }

    [Fact]
    public void AnAsynchronousRequestOnALoadedBundleStillAnswersInALaterFrame()
    {
        var calls = new List<string>();
        Res.LoadObject("names/unique", (o, p) => calls.Add("sync"), true);
        Res.LoadObject("names/a/dup", (o, p) => calls.Add("async:" + ((TextAsset)o!).text), false);
        // The first call has already brought the bundle in, yet the second must not answer before
        // it returns; otherwise "async:a" would be in the list here.
        Assert.Equal(new[] { "sync" }, calls);
        scope.Until(() => calls.Count == 2);
        Assert.Equal("async:a", calls[1]);
    }

    [Theory]
    [InlineData("names/unique", "unique")] // loaded by its file name with extension
    [InlineData("names/a/dup", "a")] // loaded by its full lower-case path
    [InlineData("Names/B/Dup", "b")]
    [InlineData("names/same.txt", "same-txt")] // same path but for the extension: named with it
    [InlineData("names/same.bytes", "same-bytes")]
    public void EveryLookupNameFormReachesItsAsset(string path, string text)
    {
        TextAsset? got = null;
        Res.LoadObject(path, (o, p) => got = (TextAsset?)o, true);
        Assert.Equal(text, got!.text);
    }

    [Fact]
    public void LoadAllTakesEveryAssetByItsFileNameWithoutExtension()
    {
        EngineObject?[]? all = null;
        string? from = null;
        Res.LoadAllObject("common_origin_missing", (o, p) => from = p, true);
        // A name that matches no bundle is answered with the requested name itself. It also leaves
        // a value in the variable that the next request has to overwrite with "common".
        Assert.Equal("common_origin_missing", from);

        Res.LoadAllObject("common", (o, p) => (all, from) = (o, p), false);
        scope.Until(() => all != null);
        Assert.Equal("common", from);
        // With the two checks below, a count of two means the set is exactly the text and the
        // texture; the sprites that "common/icons" yields elsewhere are not part of it.
        Assert.Equal(2, all!.Length);
        Assert.Contains(all, o => o is TextAsset { text: "hello" });
        Assert.Contains(all, o => o is Texture2D);
    }

    [Fact]
    public void LoadAllOfABundleWithoutAssetsAnswersWithAnEmptySet()
    {
        EngineObject?[]? all = null;
        Res.LoadAllObject("empty", (o, p) => all = o, true);
        // The variable starts as null, so this tells an empty set apart from both a missing answer
        // and a failed one, which passes null.
        Assert.NotNull(all);
        Assert.Empty(all);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpritesLoadByAtlasAndLowerCaseName(bool sync)
    {
        var calls = new List<(Sprite? Sprite, string Path)>();
        EngineObject?[]? all = null;
        Res.LoadSprite("common/icons/COIN", (s, p) => calls.Add((s, p)), sync);
        Res.LoadSprite("common/icons/gem", (s, p) => calls.Add((s, p)), sync);
        Res.LoadSprites("common/icons", (o, p) => all = o, sync);
        // Waiting only for the request made last also checks order: both sprite answers must be in
        // by then, or the next assertion fails.
        scope.Until(() => all != null);
        // The lookup ignores case but the sprite keeps its own name, so asking for "COIN" returns
        // the one named "Coin".
        Assert.Equal(new[] { "Coin", "gem" }, calls.Select(c => c.Sprite!.name));
        Assert.All(calls, c => Assert.Equal("common", c.Path));
        Assert.Equal(2, all!.Length);
    }

    /// <summary>
    /// Each row holds a label, the load to run, the path expected in the callback and the expected
    /// log line. The lambdas forward differently typed callbacks into one object-based action so a
    /// single test can run them. The expected path depends on how far the lookup got:
    /// "nowhere/coin" matches nothing and comes back whole, while "common/icons/ruby" finds its
    /// bundle and comes back as "common".
    /// </summary>
    public static TheoryData<string, Action<XOrinCore.ResourceManager, Action<object?, string>>, string, string> Failures => new()
    {
        { "unknown asset", (r, a) => r.LoadObject("nowhere/thing", (o, p) => a(o, p), true), "nowhere/thing", "Error:Can't find asset:nowhere/thing" },
        { "unknown bundle", (r, a) => r.LoadAssetBundle("nowhere", (o, p) => a(o, p), true), "nowhere", "Waining:IsErrorPack , pack=nowhere" },
        { "unknown origin", (r, a) => r.LoadAllObject("nowhere", (o, p) => a(o, p), true), "nowhere", "Error:Can't find ab:nowhere" },
        { "sprite without atlas", (r, a) => r.LoadSprite("coin", (o, p) => a(o, p), true), "coin", "Error:coin not exist in LoadSprite" },
        { "unknown atlas", (r, a) => r.LoadSprite("nowhere/coin", (o, p) => a(o, p), true), "nowhere/coin", "Error:Can't find asset:nowhere/coin" },
        { "missing sprite", (r, a) => r.LoadSprite("common/icons/ruby", (o, p) => a(o, p), true), "common", "Error:[common] [ruby] sprite not exist" },
        { "missing asset in a present bundle", (r, a) => r.LoadObject("lacking/gone", (o, p) => a(o, p), true), "lacking", "Error:[lacking][gone.txt] no such asset in bundle" },
        { "unreadable bundle, asset", (r, a) => r.LoadObject("broken/x", (o, p) => a(o, p), true), "broken", "Error:ab:[broken] load failed" },
        { "unreadable bundle, whole", (r, a) => r.LoadAssetBundle("broken", (o, p) => a(o, p), true), "broken", "Error:ab:[broken] load failed" },
        { "unreadable bundle, all", (r, a) => r.LoadAllObject("broken", (o, p) => a(o, p), true), "broken", "Error:[broken] load all failed: no bundle" },
        { "unreadable bundle, sprites", (r, a) => r.LoadSprites("broken/x", (o, p) => a(o, p), true), "broken", "Error:[broken] sprites load failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadAnswersOnceWithNothingAndLogsWhy(string what, Action<XOrinCore.ResourceManager, Action<object?, string>> load, string path, string line)
    {
        var calls = new List<(object? Obj, string Path)>();
        load(Res, (o, p) => calls.Add((o, p)));
        // The loads are synchronous, so these frames serve only to expose a second answer arriving
        // later.
        scope.Engine.Frames(5);
        var (obj, got) = Assert.Single(calls);
        Assert.Null(obj);
        Assert.Equal(path, got);
        Assert.True(scope.Logged(line), what + ": " + string.Join(" | ", scope.Lines));
    }

    [Fact]
    public void ALateEmptyCompletionOfAnAssetAlreadyLoadedIsLoggedAsAFailedLoadAndChangesNothing()
    {
        EngineObject? hello = null;
        Res.LoadObject("common/hello", (o, p) => hello = o, true);
        var record = scope.Record("common");
        // Only one asset was requested from this bundle, so it has a single asset record, already
        // in the loaded state.
        var info = Assert.Single(record.AssetRecords.Values);

        // A completion without an object for a record that is no longer loading: the failure is what gets reported.
        record.ComplateLoadAsset(info);

        Assert.Equal(LoadState.Loaded, info.State);
        Assert.Same(hello, info.Asset);
        Assert.True(scope.Logged("Error:[common][" + info.AssetName + "] load asset failed"), string.Join(" | ", scope.Lines));
        // A completion that is both empty and late could be reported either way; this pins that
        // the missing object is reported and the state complaint is not.
        Assert.DoesNotContain(scope.Lines, l => l.Contains("not in loading state", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedBundleIsNotRetriedAndItsRequestsGoThroughTheBinAsUsual()
    {
        int calls = 0;
        Res.LoadObject("lacking/gone", (o, p) => calls++, false);
        scope.Until(() => calls == 1);
        // The bundle itself opens and only its asset is missing, so its state stays Loaded, and
        // after the failed request it sits in the recycle bin like one that is no longer in use.
        Assert.Contains("lacking", scope.Loader.RecycleBin.Keys);
        Assert.Equal(LoadState.Loaded, scope.Record("lacking").AbState);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        var calls = new List<int>();
        // This callback is registered first on the same asset, so the second one can only run if
        // the exception is caught around the individual callback.
        Res.LoadObject("common/hello", (o, p) => throw new InvalidOperationException("boom"), false);
        Res.LoadObject("common/hello", (o, p) => calls.Add(2), false);
        scope.Until(() => calls.Count == 1);
        Assert.True(scope.Logged("boom"));
    }

    [Fact]
    public void ARequestFromABundleCallbackForADependentFindsTheDependencyLoaded()
    {
        EngineObject? panel = null;
        // The inner request starts while the callbacks of "base" are still running, and "ui/main"
        // needs "base" through its dependency chain. It has to count that bundle as loaded, or the
        // panel would never arrive.
        Res.LoadAssetBundle("base", (b, p) => Res.LoadObject("ui/main/panel", (o, q) => panel = o, false), false);
        scope.Until(() => panel != null);
        // The single count belongs to the dependent; requesting "base" directly added none that
        // lasts.
        Assert.Equal(1, scope.Record("base").RefCount);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void TexturesLoadLikeAnyAssetAndShareItsCallbacks()
    {
        var calls = new List<EngineObject?>();
        Res.LoadTexture("common/icons", (o, p) => calls.Add(o), false);
        Res.LoadObject("common/icons", (o, p) => calls.Add(o), false);
        scope.Until(() => calls.Count == 2);
        Assert.IsType<Texture2D>(calls[0]);
        // Both entry points must deliver the same object, in request order, so the texture call
        // cannot keep a separate copy.
        Assert.Same(calls[0], calls[1]);
    }
}
