/*
 * Tests ResourcesLoader through Asseter, using the resources that AssetFacadeScope writes. The
 * loader keeps main assets in one cache and, for each path, a table of sub-assets by name;
 * OpenLoader lets the tests look at both and at the bridge object. What a table holds depends on
 * the call that first built it, so the order of loads matters in the atlas tests. A test opens its
 * scope, calls Install, and steps the engine by hand, which makes the frame of a callback part of
 * what is checked.
 */
using Engine;
using Engine.Orin;

namespace RuntimeTests.Resources.AssetFacade;

public class ResourcesLoaderTests
{
    /// <summary>The built-in loader with its caches and bridge in view.</summary>
    private sealed class OpenLoader : ResourcesLoader
    {
        public MonoBehaviour? Bridge => brige;

        /// <summary>
        /// A key with a null value records a load that found nothing.
        /// </summary>
        public IReadOnlyDictionary<string, EngineObject?> MainAssets => mainAssetCache;

        public IReadOnlyDictionary<string, Dictionary<string, EngineObject>> SubAssetTables => subAssetCache;
    }

    /// <summary>
    /// Needs an open scope, because initialising creates the bridge object in the running engine.
    /// The loader is returned so that a test can still inspect it after Asseter has let go of it.
    /// </summary>
    private static OpenLoader Install()
    {
        var loader = new OpenLoader();
        Asseter.Initialize(loader);
        return loader;
    }

    [Fact]
    public void InitialisingMakesAHiddenBridgeThatOutlivesScenesAndReleaseTakesItDown()
    {
        using var scope = new AssetFacadeScope();
        OpenLoader loader = Install();
        MonoBehaviour bridge = loader.Bridge!;
        Assert.IsType<ResourcesLoader.ResourcesLoaderBehaviourBrige>(bridge);
        Assert.Equal("ResourcesLoaderBehaviourBrige", bridge.gameObject.name);
        Assert.Equal(HideFlags.HideAndDontSave, bridge.gameObject.hideFlags);
        Assert.Equal("DontDestroyOnLoad", bridge.gameObject.scene?.name);

        Asseter.LoadAsset("items/note", null);
        Asseter.Release();
        // Gives a deferred destroy its frame.
        scope.Engine.Step();
        Assert.True(bridge == null);
        Assert.True(loader.MainAssets.ContainsKey("items/note"));
        // Asks the loader directly, since the facade would throw for want of a loader. The note is
        // still cached, yet without its bridge the loader refuses asynchronous loads.
        Assert.Throws<InvalidOperationException>(() => loader.LoadAssetAsync("items/note", null, null, null));
    }

    [Fact]
    public void MainAssetsAreCachedMissesIncludedAndEveryMissIsLogged()
    {
        using var scope = new AssetFacadeScope();
        OpenLoader loader = Install();

        var note = Asseter.LoadAsset<TextAsset>("items/note", null, out long bindId);
        // This loader keeps no bindings and gives -1 as the bind id.
        Assert.Equal(("a note", -1L), (note!.text, bindId));
        Assert.Same(note, Asseter.LoadAsset("items/note", null));

        Assert.Null(Asseter.LoadAsset("items/none", null));
        Assert.Null(Asseter.LoadAsset("items/none", null));
        // The key must be present with a null value, which tells a remembered miss from a path
        // never asked for. Both requests logged an error, hence the count of 2.
        Assert.True(loader.MainAssets.TryGetValue("items/none", out var miss) && miss is null);
        Assert.Equal(2, scope.ErrorCount("资源加载失败:items/none"));

        Assert.Null(Asseter.LoadAsset("icons/set", "nothing", null));
        Assert.Equal(1, scope.ErrorCount("资源加载失败:icons/set->nothing"));
        Assert.Null(Asseter.LoadAllSubAssets("items/nowhere", null));
        // Loading all sub-assets of an absent path leaves no table and logs nothing, unlike a miss
        // on a main asset.
        Assert.False(loader.SubAssetTables.ContainsKey("items/nowhere"));
        Assert.Equal(0, scope.ErrorCount("items/nowhere"));
    }

    [Fact]
    public void SubAssetsAreFoundByName()
    {
        using var scope = new AssetFacadeScope();
        Install();
        var coin = Asseter.LoadAsset<Sprite>("icons/set", "Coin", null);
        Assert.Equal("Coin", coin!.name);
        Assert.Same(coin, Asseter.LoadAsset("icons/set", "Coin", null));
        // Names are matched by case: the sprite is "Coin".
        Assert.Null(Asseter.LoadAsset("icons/set", "coin", null));
        Assert.Equal(["Coin", "gem"], Asseter.LoadAllSubAssets("icons/set", null)!.Select(o => o.name));
        // No name is the main asset.
        Assert.IsType<Texture2D>(Asseter.LoadAsset("icons/set", "", null));
    }

    [Fact]
    public void AnAtlasHandsOutItsSpritesByTheirOwnNames()
    {
        using var scope = new AssetFacadeScope();
        Install();
        var hero = Asseter.LoadAsset<Sprite>("icons/heroes", "hero", null);
        // The atlas hands out copies, so the object is called "hero(Clone)" while its key in the
        // table is "hero".
        Assert.Equal("hero(Clone)", hero!.name);
        // The hero image is 4 wide and the mage image 2, so the width shows that the right sprite
        // came back.
        Assert.Equal(4f, hero.rect.width);
        Assert.NotNull(Asseter.LoadAsset("icons/heroes", "mage", null));
        // The table was built from the atlas: loading them all gives its sprites.
        Assert.Equal(["hero(Clone)", "mage(Clone)"], Asseter.LoadAllSubAssets("icons/heroes", null)!.Select(o => o.name).Order());
    }

    [Fact]
    public void AnAtlasLoadedWhole()
    {
        using var scope = new AssetFacadeScope();
        Install();
        // Built by loading them all, the table holds what lies behind the atlas itself.
        var all = Asseter.LoadAllSubAssets("icons/heroes", null)!;
        Assert.Equal(["hero", "heroes_page0", "mage"], all.Select(o => o.name).Order());
        // The same request gave "hero(Clone)" in the test above. Here the table already exists
        // from loading everything, so the stored sprite is returned and no copy is made.
        Assert.Equal("hero", Asseter.LoadAsset("icons/heroes", "hero", null)!.name);
    }

    /// <summary>
    /// One suffix at most is cut, and only from the end: "x(Clone)(Clone)" keeps its first. "ab" is
    /// shorter than the suffix, and "portrait" is longer but does not end in it.
    /// </summary>
    [Theory]
    [InlineData("hero(Clone)", "hero")]
    [InlineData("ab", "ab")]
    [InlineData("portrait", "portrait")]
    [InlineData("(Clone)", "")]
    [InlineData("x(Clone)(Clone)", "x(Clone)")]
    public void OnlyTheCopysSuffixLeavesASpriteName(string handedOut, string key) =>
        Assert.Equal(key, ResourcesLoader.SpriteKey(handedOut));

    [Fact]
    public void DuplicateSubAssetNamesFailEveryTimeAndNothingHalfBuiltIsKept()
    {
        using var scope = new AssetFacadeScope();
        OpenLoader loader = Install();
        Assert.Throws<ArgumentException>(() => Asseter.LoadAsset("icons/dup", "a", null));
        // The second "a" throws while the table is being filled. Since the unfinished table is not
        // stored, the next request builds it again and fails the same way.
        Assert.False(loader.SubAssetTables.ContainsKey("icons/dup"));
        Assert.Throws<ArgumentException>(() => Asseter.LoadAsset("icons/dup", "a", null));
        Assert.Throws<ArgumentException>(() => Asseter.LoadAllSubAssets("icons/dup", null));

        bool called = false;
        // The table is built in a later frame here, so the exception goes to the console and not
        // to the caller, and the callback never runs.
        Asseter.LoadAssetAsync("icons/dup", "a", null, (_, _) => called = true);
        scope.Engine.Frames(2);
        Assert.False(called);
        Assert.True(scope.Console.Contains("same key", LogType.Exception));
        Assert.False(loader.SubAssetTables.ContainsKey("icons/dup"));
        // The main asset does not need the table.
        Assert.IsType<Texture2D>(Asseter.LoadAsset("icons/dup", null));
    }

    [Fact]
    public void ACachedOrMainAssetCallsBackInsideTheCallAndANewSubAssetTableOneFrameLater()
    {
        using var scope = new AssetFacadeScope();
        Install();
        var got = new List<string>();
        Asseter.LoadAssetAsync("items/note", null, (o, id) => got.Add($"{o!.name} {id}"));
        Asseter.LoadAssetAsync("items/none", null, (o, id) => got.Add($"{(o == null ? "none" : o.name)} {id}"));
        // Both callbacks ran before their calls returned, the failed load with a null asset.
        Assert.Equal(["note -1", "none -1"], got);

        Asseter.LoadAssetAsync("icons/set", "gem", null, (o, _) => got.Add(o!.name));
        Asseter.LoadAllSubAssetsAsync("icons/heroes", null, (all, _) => got.Add("all " + all!.Length));
        // Neither table exists yet, so these two callbacks wait for the next frame.
        Assert.Equal(2, got.Count);
        scope.Engine.Step();
        // The three are hero, mage and the atlas page.
        Assert.Equal(["note -1", "none -1", "gem", "all 3"], got);

        // Now that the tables are there, both answer at once.
        Asseter.LoadAssetAsync("icons/set", "Coin", null, (o, _) => got.Add(o!.name));
        Asseter.LoadAllSubAssetsAsync("icons/heroes", null, (all, _) => got.Add("again " + all!.Length));
        Assert.Equal(["note -1", "none -1", "gem", "all 3", "Coin", "again 3"], got);
        Assert.Equal(1, scope.ErrorCount("资源加载失败:items/none"));
    }

    [Fact]
    public void ARoutineWaitingForItsFrameStopsWhenTheLoaderIsReleased()
    {
        using var scope = new AssetFacadeScope();
        Install();
        bool called = false;
        Asseter.LoadAssetAsync("icons/set", "gem", null, (_, _) => called = true);
        // The table for icons/set is not built yet, so the request is still waiting when the
        // bridge that runs it is taken down.
        Asseter.Release();
        scope.Engine.Frames(3);
        Assert.False(called);
    }

    [Fact]
    public void TheMonitorIsToldOfEveryLoad()
    {
        using var scope = new AssetFacadeScope();
        Install();
        var monitor = new RecordingMonitor();
        Asseter.AssetLoadMonitor = monitor;

        Asseter.LoadAsset("items/note", null);
        Asseter.LoadAsset("icons/set", "gem", null);
        Asseter.LoadAllSubAssets("icons/set", null);
        Asseter.LoadAssetAsync("items/none", null, null);
        Asseter.LoadAllSubAssetsAsync("icons/heroes", null, null);
        // The atlas table is built in this frame, so its report comes last. The loads without a
        // callback are reported all the same.
        scope.Engine.Step();

        Assert.Equal(
            ["asset items/note - True note", "asset icons/set gem True gem", "all icons/set True Coin,gem",
             "asset items/none - True none", "all icons/heroes True heroes_page0,hero,mage"],
            monitor.Calls);
        // Timings are zero unless debugging.
        Assert.All(monitor.Durations, d => Assert.Equal((TimeSpan.Zero, TimeSpan.Zero), d));

        Asseter.DebugMode = true;
        Asseter.LoadAsset("ui/panel", null);
        Assert.Equal(TimeSpan.Zero, monitor.Durations[^1].Wait);
        // A direct load waits for nothing, so Wait is exactly zero, but Load is measured and may
        // be too short for the clock to show.
        Assert.True(monitor.Durations[^1].Load >= TimeSpan.Zero);
    }

    [Fact]
    public void BindingIsNotDone()
    {
        using var scope = new AssetFacadeScope();
        Install();
        // Bind gives -1 and Unbind accepts it, so callers can pair the two without a special case.
        // Passing a binder to a load gives -1 as well.
        Assert.Equal(-1, Asseter.Bind("items/note", new object()));
        Assert.True(Asseter.Unbind(-1));
        Asseter.LoadAllSubAssets("icons/set", new object(), out long bindId);
        Assert.Equal(-1, bindId);
    }

    [Fact]
    public void TemplatesAreInstantiatedThroughTheEngine()
    {
        using var scope = new AssetFacadeScope();
        Install();
        var parent = new GameObject("Root").transform;
        var template = Asseter.LoadAsset<GameObject>("ui/panel", null)!;

        GameObject panel = Asseter.Instantiate(template, parent);
        // The copy takes its name from the resource path, ui/panel, and not from the "Panel"
        // written in the template.
        Assert.Equal("panel(Clone)", panel.name);
        Assert.Same(parent, panel.transform.parent);
        Assert.Equal("Body", panel.transform.GetChild(0).name);

        Asseter.LoadAssetAsyncAndInst("ui/panel", parent);
        // A text asset cannot be placed under a parent, so this adds no child: the two counted are
        // the first panel and the one from the line above.
        Asseter.LoadAssetAsyncAndInst("items/note", parent);
        Assert.Equal(2, parent.childCount);

        Asseter.DestroyImmediate(panel);
        Assert.Equal(1, parent.childCount);
        Asseter.Destroy(parent.GetChild(0).gameObject);
        // The child goes only when the frame runs, unlike the immediate destroy above, whose
        // effect on childCount shows at once.
        scope.Engine.Step();
        Assert.Equal(0, parent.childCount);
    }
}
