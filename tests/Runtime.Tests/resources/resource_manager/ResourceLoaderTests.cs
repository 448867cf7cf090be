/*
 * Checks that prefab instances, kept bundles and plain asset loads leave the right number of
 * references on their bundles. Each test opens a TemplateBundleScope, which builds small bundles
 * and starts a headless engine, then loads through ResourceLoader and reads the count back with
 * Refs. An instance carries an ObjectRef that owns its reference; for an instance that has not
 * woken yet, the AwakeRef on its parent keeps count and sees to the release. Destruction is
 * deferred, so Frame has to run after Destroy before a count is read. Synchronous loads answer, if
 * at all, inside the call, while the others need Until.
 */
using Engine;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

public class ResourceLoaderTests
{
    /// <summary>
    /// Loads synchronously and returns the instance only if the callback ran exactly once before
    /// LoadPrefab returned. No answer, a second answer or a null answer all come back as null, so
    /// callers that use the result with "!" fail at their next access. The callback also asserts
    /// that it is handed the requested path unchanged.
    /// </summary>
    private static GameObject? LoadSync(Transform? parent, string path, bool check = true)
    {
        GameObject? got = null;
        int calls = 0;
        ResourceLoader.LoadPrefab(parent, path, (go, p) =>
        {
            calls++;
            got = go;
            Assert.Equal(path, p);
        }, true, check);
        return calls == 1 ? got : null;
    }

    [Fact]
    public void ATemplateIsInstantiatedUnderItsParentHoldingOneReferenceForItsLifetime()
    {
        using var scope = new TemplateBundleScope();
        var parent = new GameObject("Parent");

        var window = LoadSync(parent.transform, "ui/login/window")!;

        Assert.Same(parent.transform, window.transform.parent);
        Assert.True(window.activeInHierarchy);
        Assert.NotNull(window.transform.Find("Body"));
        var holder = window.GetComponent<ObjectRef>()!;
        Assert.Equal("ui/login", holder.AbPath);
        Assert.False(holder.IsSleeping);
        // The instance and its ObjectRef together account for one reference: loading the template
        // leaves no extra one behind.
        Assert.Equal(1, scope.Refs("ui/login"));

        var second = LoadSync(parent.transform, "ui/login/window")!;
        Assert.Equal(2, scope.Refs("ui/login"));
        // Destroying one of two instances takes the count from 2 to 1, and destroying the parent
        // takes the remaining child with it, down to 0.
        EngineObject.Destroy(window);
        scope.Frame();
        Assert.Equal(1, scope.Refs("ui/login"));
        EngineObject.Destroy(parent);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
        // The local still points at the object, so this passes only because the engine's == treats
        // a destroyed object as null. Assert.Null would look at the bare reference instead.
        Assert.True(second == null);
    }

    [Fact]
    public void AnInstanceThatNeverWakesIsReleasedOnceWhenItsParentGoes()
    {
        using var scope = new TemplateBundleScope();
        var parent = new GameObject("Parent");

        var hidden = LoadSync(parent.transform, "ui/login/hidden")!;

        Assert.False(hidden.activeSelf);
        Assert.True(hidden.GetComponent<ObjectRef>()!.IsSleeping);
        // The sleeping holder is registered with an AwakeRef that the load put on the parent; the
        // test adds none itself.
        Assert.Equal(1, parent.GetComponent<AwakeRef>()!.SleepyCount);
        Assert.Equal(1, scope.Refs("ui/login"));
        EngineObject.Destroy(parent);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
        // A count of 0 alone could hide a second release, so the log is searched for the complaint
        // about an invalid count as well.
        Assert.DoesNotContain(scope.Lines, l => l.Contains("invalid refCount", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInstanceThatWakesLaterLeavesItsParentAndReleasesOnItsOwnDestruction()
    {
        using var scope = new TemplateBundleScope();
        var parent = new GameObject("Parent");
        var hidden = LoadSync(parent.transform, "ui/login/hidden")!;

        // Waking hands responsibility over: the holder stops sleeping and the parent's SleepyCount
        // drops from 1 to 0. If the parent kept its entry, the same reference would be released
        // twice, once with the instance and once with the parent.
        hidden.SetActive(true);
        Assert.False(hidden.GetComponent<ObjectRef>()!.IsSleeping);
        Assert.Equal(0, parent.GetComponent<AwakeRef>()!.SleepyCount);

        EngineObject.Destroy(hidden);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
        EngineObject.Destroy(parent);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
        Assert.DoesNotContain(scope.Lines, l => l.Contains("invalid refCount", StringComparison.Ordinal));
    }

    [Fact]
    public void ACopiedInstanceTakesAReferenceOfItsOwn()
    {
        using var scope = new TemplateBundleScope();
        var parent = new GameObject("Parent");
        var window = LoadSync(parent.transform, "ui/login/window")!;

        var copy = EngineObject.Instantiate(window, parent.transform);
        // The copy is active, so it takes its reference during Instantiate, with no call from the
        // test: 1 becomes 2.
        Assert.Equal(2, scope.Refs("ui/login"));
        // Asking again for the copy's holder does not count it twice.
        ResourceManagerAddRefFileAgain(copy);
        Assert.Equal(2, scope.Refs("ui/login"));

        EngineObject.Destroy(window);
        EngineObject.Destroy(copy);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
    }

    /// <summary>
    /// Names the bundle and asset of the window template, so it only fits copies of that template.
    /// The returned holder is dropped because the caller is interested in the count alone.
    /// </summary>
    private static void ResourceManagerAddRefFileAgain(GameObject go) =>
        XOrinCore.ResourceManager.AddRefFile<ObjectRef>(go, "ui/login", "window");

    [Fact]
    public void AnInactiveCopyCountsOnceItsHolderIsCheckedAndItsParentReleasesIt()
    {
        using var scope = new TemplateBundleScope();
        var parent = new GameObject("Parent");
        var hidden = LoadSync(parent.transform, "ui/login/hidden")!;

        var copy = EngineObject.Instantiate(hidden, parent.transform);
        // An inactive copy does not wake, so its cloned holder has not counted itself yet and the
        // bundle still shows 1. AddRefFile finds the copy uncounted and raises this to 2, while
        // the holder goes on sleeping.
        Assert.Equal(1, scope.Refs("ui/login"));
        var holder = XOrinCore.ResourceManager.AddRefFile<ObjectRef>(copy, "ui/login", "hidden");
        Assert.True(holder.IsSleeping);
        Assert.Equal(2, scope.Refs("ui/login"));

        // Neither instance ever woke, so the parent has to give back both references, 2 to 0.
        EngineObject.Destroy(parent);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
    }

    [Fact]
    public void TheFirstCheckOnlyRecordsTheObject()
    {
        using var scope = new TemplateBundleScope();
        LoadSync(null, "ui/main/panel");
        // The object is switched off before the component is added, so the holder does not wake
        // and the explicit CheckClone calls are the ones under test.
        var go = new GameObject("Holder");
        go.SetActive(false);
        var holder = go.AddComponent<TextureRef>();
        holder.ReplaceResource("ui/main", "panel");
        // Read after ReplaceResource, so whatever that call adds is part of the baseline and only
        // the effect of the two checks is compared.
        int before = scope.Refs("ui/main");

        holder.CheckClone();
        holder.CheckClone();

        Assert.Equal(before, scope.Refs("ui/main"));
    }

    [Fact]
    public void ReplacingMovesTheReferenceAndTheSameBundleOnlyRenames()
    {
        using var scope = new TemplateBundleScope();
        var window = LoadSync(null, "ui/login/window")!;
        LoadSync(null, "ui/main/panel");
        // The loaded panel affects this count too, so later assertions are relative to this
        // baseline rather than to 0.
        int panelRefs = scope.Refs("ui/main");
        var holder = window.GetComponent<ObjectRef>()!;

        holder.ReplaceResource("ui/login", "other");
        // Same bundle, new asset name: the holder is renamed and the count stays at 1.
        Assert.Equal(("ui/login", "other", 1), (holder.AbPath, holder.AssetName, scope.Refs("ui/login")));

        holder.ReplaceResource("ui/main", "panel");
        // A different bundle moves the reference: ui/login falls from 1 to 0 and ui/main rises by
        // one.
        Assert.Equal((0, panelRefs + 1), (scope.Refs("ui/login"), scope.Refs("ui/main")));

        holder.ReplaceResource("", null);
        Assert.Equal(panelRefs, scope.Refs("ui/main"));
        // The holder gave its reference up in the last replacement, so destroying the window must
        // not lower the count again.
        EngineObject.Destroy(window);
        scope.Frame();
        Assert.Equal(panelRefs, scope.Refs("ui/main"));
    }

    [Fact]
    public void AnInactiveParentRefusesTheLoadUnlessTheCheckIsOff()
    {
        using var scope = new TemplateBundleScope();
        var root = new GameObject("Root");
        var parent = new GameObject("Inner");
        parent.transform.SetParent(root.transform, false);
        // Only the root is switched off. Inner is still active in itself, so a refusal shows that
        // the check looks at the whole hierarchy, and the warning prints the path Root/Inner to
        // help find the inactive ancestor.
        root.SetActive(false);
        int calls = 0;

        ResourceLoader.LoadPrefab(parent.transform, "ui/login/window", (go, p) => calls++, true, true);
        // A refused load does not answer at all, not even with null, so a caller waiting for the
        // callback would wait forever.
        Assert.Equal(0, calls);
        Assert.True(scope.Console.Contains("parent Inner must be active before load prefab ui/login/window", LogType.Warning));
        Assert.True(scope.Console.Contains("\nRoot/Inner", LogType.Warning));
        Assert.Equal(0, scope.Refs("ui/login"));

        var window = LoadSync(parent.transform, "ui/login/window", check: false)!;
        Assert.Same(parent.transform, window.transform.parent);
        Assert.True(window.GetComponent<ObjectRef>()!.IsSleeping);
        Assert.Equal(1, scope.Refs("ui/login"));
        // The window is active itself and slept only because of the root. Activating the root
        // wakes it, and from then on it releases its own reference when destroyed.
        root.SetActive(true);
        Assert.False(window.GetComponent<ObjectRef>()!.IsSleeping);
        EngineObject.Destroy(root);
        scope.Frame();
        Assert.Equal(0, scope.Refs("ui/login"));
    }

    [Fact]
    public void AnInactiveTemplateWithoutParentIsDestroyedWithoutCallbackOrReference()
    {
        using var scope = new TemplateBundleScope();
        int calls = 0;

        // The cast picks the Transform overload, since a bare null would fit the GameObject one
        // too.
        ResourceLoader.LoadPrefab((Transform?)null, "ui/login/hidden", (go, p) => calls++, true, true);
        // The rejected instance is destroyed at the end of the frame, so the search for a leftover
        // ObjectRef, inactive ones included, has to wait for it.
        scope.Frame();

        Assert.Equal(0, calls);
        Assert.True(scope.Console.Contains("prefab without parent must be active: ui/login/hidden", LogType.Warning));
        Assert.Equal(0, scope.Refs("ui/login"));
        Assert.Null(EngineObject.FindObjectOfType<ObjectRef>(includeInactive: true));
    }

    [Fact]
    public void AParentDestroyedBeforeTheLoadAnswersGetsNull()
    {
        using var scope = new TemplateBundleScope();
        var parent = new GameObject("Parent");
        int calls = 0;
        // Starts out non-null so that a null afterwards can only have come from the callback.
        GameObject? got = new GameObject("sentinel");

        ResourceLoader.LoadPrefab(parent, "ui/login/window", (go, p) =>
        {
            calls++;
            got = go;
        }, false);
        // The load is asynchronous and still open here, so the parent is gone by the time the
        // bundle answers.
        EngineObject.Destroy(parent);
        scope.Until(() => calls > 0);

        Assert.Null(got);
        Assert.True(scope.Console.Contains("加载完ui/login/window发现父节点没了", LogType.Warning));
        Assert.Equal(0, scope.Refs("ui/login"));
    }

    [Fact]
    public void AMissingTemplateAnswersNull()
    {
        using var scope = new TemplateBundleScope();
        int calls = 0;
        // Adds 1 for a null answer and 100 for any other, so a total of 1 proves a single answer
        // and that it was null.
        ResourceLoader.LoadPrefab(new GameObject("P"), "ui/login/nothing", (go, p) => calls += go == null ? 1 : 100, true);
        Assert.Equal(1, calls);
        Assert.True(scope.Console.Contains("asset加载失败,ui/login/nothing", LogType.Warning));
    }

    [Fact]
    public void KeptBundlesHoldOneReferenceUntilDropped()
    {
        using var scope = new TemplateBundleScope();

        ResourceLoader.LoadKeepAll("ui/main");
        ResourceLoader.LoadKeepAll("ui/main");
        // The entry exists as soon as the load is requested, otherwise the indexer would throw;
        // its value turns true once the bundle is held. Two requests still make one reference.
        scope.Until(() => ResourceLoader.KeepAbs["ui/main"]);
        Assert.Equal(1, scope.Refs("ui/main"));

        ResourceLoader.DropAll("ui/main");
        Assert.Equal(0, scope.Refs("ui/main"));
        // Dropping a bundle that is no longer kept changes nothing, so the count stays at 0.
        ResourceLoader.DropAll("ui/main");
        Assert.Equal(0, scope.Refs("ui/main"));
        Assert.Empty(ResourceLoader.KeepAbs);

        // Dropped before the load answered: no reference is left behind.
        ResourceLoader.LoadKeepAll("ui/login");
        ResourceLoader.DropAll("ui/login");
        scope.Until(() => scope.Resources.IsIdle());
        // Extra frames after the loader goes idle give a late answer the chance to add a
        // reference, which would then show.
        scope.Engine.Frames(3);
        Assert.Equal(0, scope.Refs("ui/login"));
    }

    [Fact]
    public void AKeepThatLoadsNothingIsForgottenAndALaterOneAsksAgain()
    {
        using var scope = new TemplateBundleScope();
        // Counts the loader's complaints, which stand for actual attempts: the second LoadKeepAll
        // can raise it to 2 only if the failed entry was removed before.
        int Asked() => scope.Lines.Count(l => l.Contains("Can't find ab:nowhere", StringComparison.Ordinal));

        ResourceLoader.LoadKeepAll("nowhere");
        scope.Until(() => Asked() == 1);
        scope.Engine.Frames(2);
        Assert.False(ResourceLoader.KeepAbs.ContainsKey("nowhere"));

        ResourceLoader.LoadKeepAll("nowhere");
        scope.Until(() => Asked() == 2);
        // Dropping after a failure must not try to lower a count that was never raised.
        ResourceLoader.DropAll("nowhere");
        Assert.False(scope.Logged("ReduceRefCount error"));
    }

    [Fact]
    public void AKeptBundleAskedForByItsOriginNameIsCountedUnderItsName()
    {
        using var scope = new TemplateBundleScope();

        ResourceLoader.LoadKeepAll("ui/extra");
        // KeepAbs is keyed by the name that was asked for, while the reference is counted under
        // the bundle's own name, b7f3. DropAll has to make the same translation, or the reference
        // would stay.
        scope.Until(() => ResourceLoader.KeepAbs["ui/extra"]);
        Assert.Equal(1, scope.Refs("b7f3"));

        ResourceLoader.DropAll("ui/extra");
        Assert.Equal(0, scope.Refs("b7f3"));
        Assert.False(scope.Logged("AddRefCount error"));
        Assert.False(scope.Logged("ReduceRefCount error"));
    }

    [Fact]
    public void LoadAssetPassesTheBundleNameAndAddsNoReference()
    {
        using var scope = new TemplateBundleScope();
        var got = new List<(string?, string)>();
        ResourceLoader.LoadAsset("ui/main/panel", (o, ab) => got.Add((o?.name, ab)), true);
        ResourceLoader.LoadSubAsset("ui/main/panel", "ignored", (o, ab) => got.Add((o?.name, ab)), true);
        // LoadAllAsset hands over a collection, so the first GameObject in it is taken to compare
        // with the other two calls. All three are synchronous, which fixes the order of the list.
        ResourceLoader.LoadAllAsset("ui/main", (o, ab) => got.Add((o?.FirstOrDefault(x => x is GameObject)?.name, ab)), true);

        Assert.Equal(new (string?, string)[] { ("panel", "ui/main"), ("panel", "ui/main"), ("panel", "ui/main") }, got);
        Assert.Equal(0, scope.Refs("ui/main"));
    }

    /// <summary>
    /// Writes each call down as text. A null parent leaves its name blank, which gives the two
    /// spaces in "create fx/boom  False"; the last word tells whether an AwakeRef was passed.
    /// </summary>
    private sealed class FakeCache : CustomerDefinedCache
    {
        public readonly List<string> Calls = new();

        public GameObject? CreateInstance(string path, Transform? parent, AwakeRef? ar)
        {
            Calls.Add($"create {path} {parent?.name} {ar != null}");
            return new GameObject(path);
        }

        public void AddAsset(string path, string abPath, EngineObject asset) => Calls.Add("add " + path);

        public void DelBattleCacheAsset(string path) => Calls.Add("del " + path);
    }

    [Fact]
    public void BattleInstancesComeFromTheGamesCache()
    {
        using var scope = new TemplateBundleScope();
        Assert.Null(ResourceLoader.InstanceBattlePrefab("fx/boom", null));
        var cache = new FakeCache();
        scope.Resources.SetCustomerDefinedCache(cache);
        var parent = new GameObject("Stage");

        var made = ResourceLoader.InstanceBattlePrefab("fx/boom", parent);
        ResourceLoader.InstanceBattlePrefab("fx/boom", null);
        LoadSync(null, "ui/main/panel");
        // The panel instance holds one reference and this adds a second. DelBattleCacheAsset then
        // tells the cache and takes one off the named bundle, leaving 1.
        scope.Resources.AddRefCount("ui/main", "panel");
        ResourceLoader.DelBattleCacheAsset("fx/boom", "ui/main");

        Assert.NotNull(made);
        Assert.Equal(new[] { "create fx/boom Stage True", "create fx/boom  False", "del fx/boom" }, cache.Calls);
        Assert.NotNull(parent.GetComponent<AwakeRef>());
        Assert.Equal(1, scope.Refs("ui/main"));
    }
}
