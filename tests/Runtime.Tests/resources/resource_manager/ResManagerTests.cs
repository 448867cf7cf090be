/*
 * Exercises the loader for built-in resources, partly through the facade and partly on the loader
 * itself. A request finds or makes the record of its path; up to twenty asynchronous loads run at
 * a time and later ones queue. Once a load ends the callbacks run, and a record without a
 * reference by then drops its object and returns to Unloaded, so a caller that wants to keep an
 * object takes its reference inside the callback. Synchronous requests answer before they return,
 * while asynchronous loads of single objects need scope.Until to run frames.
 */
using Engine;
using XOrinCore;
using Facade = XOrinCore.ResourceManager;

namespace RuntimeTests.Resources.ResourceManager;

public class ResManagerTests
{
    [Fact]
    public void AtMostTwentyAsynchronousLoadsRunAndTheRestWaitTheirTurn()
    {
        using var scope = new BuiltinScope();
        var answers = new Dictionary<string, EngineObject?>();
        for (int i = 0; i < 25; i++)
            scope.Resources.LoadObject("items/a" + i, (o, p) => answers[p] = o, false);

        // a0 to a19 fill the twenty places, so a20 is the first of the five that queue.
        Assert.Equal(20, scope.Loader.CurResLoadingCount);
        Assert.Equal(5, scope.Loader.WaitingCount);
        Assert.Equal(LoadState.Waiting, scope.Record("items/a20")!.State);
        Assert.False(scope.Loader.IsIdle());
        int most = 0;
        scope.Until(() =>
        {
            // The condition is evaluated again as frames run, so it also samples the count while
            // queued loads move up.
            most = Math.Max(most, scope.Loader.CurResLoadingCount);
            return answers.Count == 25;
        });

        Assert.Equal(20, most);
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal("item " + i, ((TextAsset)answers["items/a" + i]!).text));
        Assert.True(scope.Loader.IsIdle());
        // Nobody took a reference: every record forgot its object again.
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal(LoadState.Unloaded, scope.Record("items/a" + i)!.State));
    }

    [Fact]
    public void ASynchronousRequestForAWaitingRecordLoadsAtOnceAndItsQueuedTurnIsSkipped()
    {
        using var scope = new BuiltinScope();
        for (int i = 0; i < 20; i++)
            scope.Resources.LoadObject("items/a" + i, null, false);
        var calls = new List<string>();
        scope.Resources.LoadObject("items/a20", (o, p) => calls.Add("async:" + (o != null)), false);
        Assert.Equal(LoadState.Waiting, scope.Record("items/a20")!.State);

        scope.Resources.LoadObject("items/a20", (o, p) => calls.Add("sync:" + (o != null)), true);

        // The synchronous load serves both callbacks, in the order in which they were asked for.
        Assert.Equal(new[] { "async:True", "sync:True" }, calls);
        scope.Until(() => scope.Loader.IsIdle() && scope.Loader.WaitingCount == 0);
        // The spare frames would bring out a further answer if the queued entry of a20 still
        // loaded.
        scope.Engine.Frames(3);
        Assert.Equal(2, calls.Count);
        Assert.Equal(0, scope.Loader.CurResLoadingCount);
    }

    [Fact]
    public void AnEndOfALoadWithNoneRunningIsLoggedWithTheCountWhichStays()
    {
        using var scope = new BuiltinScope();

        scope.Loader.OnResourceAsyncLoaded();

        // The count goes from 0 to -1 and is left there, and IsIdle takes this negative count as
        // idle.
        Assert.Equal(-1, scope.Loader.CurResLoadingCount);
        Assert.True(scope.Logged("Error:invalid mCurResLoadingCount: -1"), string.Join(" | ", scope.Lines));
        Assert.True(scope.Loader.IsIdle());
    }

    [Fact]
    public void ALoadDelayHoldsBackAsynchronousLoadsInRealTime()
    {
        using var scope = new BuiltinScope();
        Facade.LOAD_DELAY = 0.5f;
        bool answered = false;
        scope.Resources.LoadObject("items/a1", (o, p) => answered = o != null, false);

        // Four steps of 0.1 make 0.4 seconds on the engine's clock, under the delay of 0.5.
        for (int i = 0; i < 4; i++)
            scope.Engine.Step(0.1);
        Assert.False(answered);
        scope.Until(() => answered);
    }

    [Fact]
    public void AMissingResourceAnswersNullWithItsPathAndTheRecordReturnsToUnloaded()
    {
        using var scope = new BuiltinScope();
        var answers = new List<(EngineObject? Obj, string Path)>();

        // The synchronous request answers within the call, which fixes the order of the two
        // answers.
        scope.Resources.LoadObject("items/none", (o, p) => answers.Add((o, p)), true);
        scope.Resources.LoadObject("items/none2", (o, p) => answers.Add((o, p)), false);
        scope.Until(() => answers.Count == 2);

        Assert.Equal(new (EngineObject?, string)[] { (null, "items/none"), (null, "items/none2") }, answers);
        Assert.Equal(LoadState.Unloaded, scope.Record("items/none")!.State);
        Assert.Equal(LoadState.Unloaded, scope.Record("items/none2")!.State);
    }

    [Fact]
    public void AReferenceTakenInTheCallbackKeepsTheObjectUntilItIsGivenBack()
    {
        using var scope = new BuiltinScope();
        EngineObject? first = null;
        scope.Resources.LoadObject("items/a3", (o, p) =>
        {
            first = o;
            // Without this the count would be 0 after the callbacks and the record would drop the
            // object.
            scope.Resources.AddRefCount(p, "a3");
        }, true);
        var record = scope.Record("items/a3")!;
        Assert.Equal((LoadState.Loaded, 1), (record.State, record.RefCount));

        EngineObject? second = null;
        // The record is Loaded, so even an asynchronous request is answered within the call.
        scope.Resources.LoadObject("items/a3", (o, p) => second = o, false);
        Assert.Same(first, second);

        // Giving back the last reference unloads at once: built-in resources have no stay in a bin
        // as bundles do.
        scope.Resources.ReduceRefCount("items/a3", "a3");
        Assert.Equal(LoadState.Unloaded, record.State);
        Assert.Null(record.Resource);

        scope.Resources.ReduceRefCount("items/a3", "a3");
        Assert.True(scope.Console.Contains("[items/a3] invalid refCount: -1", LogType.Error));
        // A path without a record is only logged, and AddRefCount does not create one either.
        scope.Resources.ReduceRefCount("items/never", "x");
        Assert.True(scope.Logged("Error:items/never not exist"));
        scope.Resources.AddRefCount("items/never", "x");
        Assert.Null(scope.Record("items/never"));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheNextOneRuns()
    {
        using var scope = new BuiltinScope();
        bool second = false;
        scope.Resources.LoadObject("items/a4", (o, p) => throw new InvalidOperationException("caller bug"), false);
        // Both callbacks wait on the same record, the throwing one first.
        scope.Resources.LoadObject("items/a4", (o, p) => second = true, false);
        scope.Until(() => second);
        Assert.True(scope.Console.Contains("caller bug", LogType.Error));
    }

    [Fact]
    public void SpritesComeFromTheirAtlasByExactName()
    {
        using var scope = new BuiltinScope();
        var got = new List<(string? Name, string Path)>();
        // Sprites are answered without a frame even though sync is false, and the callback gets
        // the atlas path, not the sprite path. The name coin differs from Coin in case and is only
        // logged: its callback does not run, so got has two entries for three requests.
        scope.Resources.LoadSprite("icons/set/Coin", (s, p) => got.Add((s?.name, p)), false);
        scope.Resources.LoadSprite("icons/set/coin", (s, p) => got.Add((s?.name, p)), false);
        scope.Resources.LoadSprite("nosuchslash", (s, p) => got.Add((s?.name, p)), false);

        // A path without '/' is answered once with nothing, as the bundle loader answers it.
        Assert.Equal(new (string?, string)[] { ("Coin", "icons/set"), (null, "nosuchslash") }, got);
        Assert.True(scope.Logged("Error:[icons/set] [coin] sprite not exist"));
        Assert.True(scope.Logged("Error:nosuchslash not exist in LoadSprite"));

        EngineObject?[]? all = null;
        string? allPath = null;
        scope.Resources.LoadSprites("icons/set", (objs, p) => (all, allPath) = (objs, p), false);
        Assert.Equal(new[] { "Coin", "gem" }, all!.Select(o => o!.name));
        Assert.Equal("icons/set", allPath);
    }

    [Fact]
    public void AnAtlasReferenceKeepsItsSprites()
    {
        using var scope = new BuiltinScope();
        Sprite? first = null;
        scope.Resources.LoadSprite("icons/set/gem", (s, p) =>
        {
            first = s;
            // p is the atlas path, so the reference counts for the whole atlas.
            scope.Resources.AddRefCount(p, "gem");
        }, true);
        var atlas = scope.Loader.GetAtlasInfo("icons/set", false)!;
        // Asking for gem alone filled the atlas record with both sprites.
        Assert.Equal((LoadState.Loaded, 2), (atlas.State, atlas.SpriteCount));
        scope.Resources.ReduceRefCount("icons/set", "gem");
        Assert.Equal((LoadState.Unloaded, 0), (atlas.State, atlas.SpriteCount));
        Assert.NotNull(first);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("all")]
    [InlineData("sprite")]
    [InlineData("sprites")]
    public void AnEmptyPathAnswersNullAndLogs(string op)
    {
        using var scope = new BuiltinScope();
        int calls = 0;
        // A right answer, null with an empty path, adds 1 and a wrong one 100, so a total of 1
        // means exactly one right answer.
        switch (op)
        {
            case "object": scope.Loader.LoadObject("", (o, p) => calls += o == null && p == "" ? 1 : 100, false); break;
            case "all": scope.Loader.LoadAllObject("", (o, p) => calls += o == null && p == "" ? 1 : 100, false); break;
            case "sprite": scope.Loader.LoadSprite("", (o, p) => calls += o == null && p == "" ? 1 : 100, false); break;
            default: scope.Loader.LoadSprites("", (o, p) => calls += o == null && p == "" ? 1 : 100, false); break;
        }
        Assert.Equal(1, calls);
        Assert.True(scope.Logged("Error:path: not exist"));
    }

    [Fact]
    public void LoadAllObjectTakesEveryObjectOfAFolderAtOnce()
    {
        using var scope = new BuiltinScope();
        EngineObject?[]? objects = null;
        // The whole folder is answered within the call, although sync is false.
        scope.Resources.LoadAllObject("items", (o, p) => objects = o, false);
        Assert.Equal(25, objects!.Length);
        // HasFile answers true even for this name, which no resource has, and asking this loader
        // for a bundle throws.
        Assert.True(scope.Loader.HasFile("anything"));
        Assert.Throws<NotImplementedException>(() => scope.Loader.LoadAssetBundle("x", null, true));
    }

    [Fact]
    public void AnInstantiatedTemplateKeepsItsResourceRecordForItsLifetime()
    {
        using var scope = new BuiltinScope();
        var parent = new GameObject("Parent");
        GameObject? window = null;

        ResourceLoader.LoadPrefab(parent, "ui/window", (go, p) => window = go, false);
        scope.Until(() => window != null);

        var record = scope.Record("ui/window")!;
        // The instance carries an ObjectRef with the resource path, and the one reference on the
        // record lasts as long as the instance.
        Assert.Equal("ui/window", window!.GetComponent<ObjectRef>()!.AbPath);
        Assert.Equal((LoadState.Loaded, 1), (record.State, record.RefCount));
        EngineObject.Destroy(window);
        // The reference is back only after a frame has run.
        scope.Engine.Step();
        Assert.Equal((LoadState.Unloaded, 0), (record.State, record.RefCount));
    }
}
