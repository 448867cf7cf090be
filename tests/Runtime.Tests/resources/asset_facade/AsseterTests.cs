/*
 * Tests the static facade Asseter, mostly with a RecordingAssetLoader installed, whose Calls list
 * shows what got through and in which order. A call passes the facade's argument checks, then the
 * AssetReplace hook where there is a path, and then reaches the loader. Since the loader, the
 * monitor and the hooks are static, tests that install a loader first open an AssetFacadeScope,
 * whose disposal calls Asseter.Release. The ids the tests expect, such as 7, 9 and 11, are the
 * fixed answers of the recording loader.
 */
using Engine;
using Engine.Orin;

namespace RuntimeTests.Resources.AssetFacade;

public class AsseterTests
{
    [Fact]
    public void ALoaderIsInstalledOnceUntilReleased()
    {
        using var scope = new AssetFacadeScope();
        var events = new List<string>();
        Asseter.OnInitialized = () => events.Add("initialized");
        Asseter.OnReleased = () => events.Add("released");
        // The refused call raises no event, as the event list at the end of the test shows.
        Assert.Equal("loader", Assert.Throws<ArgumentNullException>(() => Asseter.Initialize(null!)).ParamName);

        var first = new RecordingAssetLoader();
        Asseter.Initialize(first);
        Assert.Same(first, Asseter.Loader);
        var second = new RecordingAssetLoader();
        Assert.Equal("重复初始化", Assert.Throws<NotSupportedException>(() => Asseter.Initialize(second)).Message);
        // The second loader is turned away before its Initialize runs, so it can still be
        // installed once the first is released.
        Assert.Empty(second.Calls);

        Asseter.AssetLoadMonitor = new RecordingMonitor();
        Asseter.Release();
        Assert.Null(Asseter.Loader);
        Assert.Null(Asseter.AssetLoadMonitor);
        Asseter.Initialize(second);
        Assert.Equal(["Initialize", "Release"], first.Calls);
        Assert.Equal(["Initialize"], second.Calls);
        // The third event shows that Release leaves OnInitialized in place, although it clears the
        // loader and the monitor.
        Assert.Equal(["initialized", "released", "initialized"], events);
    }

    [Fact]
    public void ALoaderWhoseInitialisationThrowsIsNotInstalled()
    {
        using var scope = new AssetFacadeScope();
        bool initialized = false;
        Asseter.OnInitialized = () => initialized = true;
        var failing = new RecordingAssetLoader { InitializeFails = new IOException("no disk") };

        // The loader's own exception comes through unwrapped. No loader may stay behind, or the
        // next Initialize would be refused as a repeat.
        Assert.Equal("no disk", Assert.Throws<IOException>(() => Asseter.Initialize(failing)).Message);
        Assert.Null(Asseter.Loader);
        Assert.False(initialized);

        var working = new RecordingAssetLoader();
        Asseter.Initialize(working);
        Assert.Same(working, Asseter.Loader);
        Assert.True(initialized);
    }

    /// <summary>
    /// Pairs a label for the failure message with a delegate that runs one operation taking a path.
    /// Bind gets a real object because it refuses a null binder, which would hide the path check.
    /// </summary>
    public static TheoryData<string, Action<string>> PathOperations => new()
    {
        { "LoadAsset", p => Asseter.LoadAsset(p, null) },
        { "LoadAsset sub", p => Asseter.LoadAsset(p, "sub", null, out _) },
        { "LoadAsset<T>", p => Asseter.LoadAsset<TextAsset>(p, null) },
        { "LoadAllSubAssets", p => Asseter.LoadAllSubAssets(p, null) },
        { "LoadAssetAsync", p => Asseter.LoadAssetAsync(p, null, null) },
        { "LoadAssetAsync<T>", p => Asseter.LoadAssetAsync<TextAsset>(p, null, null) },
        { "LoadAllSubAssetsAsync", p => Asseter.LoadAllSubAssetsAsync(p, null, null) },
        { "LoadAssetAsyncAndInst", p => Asseter.LoadAssetAsyncAndInst(p, null) },
        { "Bind", p => Asseter.Bind(p, new object()) },
    };

    [Theory]
    [MemberData(nameof(PathOperations))]
    public void AnEmptyPathIsRefusedBeforeTheLoaderSeesIt(string name, Action<string> operation)
    {
        using var scope = new AssetFacadeScope();
        var loader = new RecordingAssetLoader();
        Asseter.Initialize(loader);
        // The argument name is the whole Message here, so the test compares Message and not
        // ParamName.
        Assert.Equal("assetPath", Assert.Throws<ArgumentException>(() => operation("")).Message);
        Assert.Equal("assetPath", Assert.Throws<ArgumentException>(() => operation(null!)).Message);
        Assert.Equal(["Initialize"], loader.Calls);

        // The same delegate with a usable path must add exactly one call. This proves that the
        // refusals above came from the path and not from an operation that never reaches the
        // loader.
        operation("x");
        Assert.True(loader.Calls.Count == 2, name + " did not reach the loader");
    }

    [Fact]
    public void BindNeedsABinderAndEveryOperationNeedsALoader()
    {
        using var scope = new AssetFacadeScope();
        // The arguments of these calls are valid, so it is the absent loader that makes them
        // throw.
        Assert.Throws<InvalidOperationException>(() => Asseter.LoadAsset("items/note", null));
        Assert.Throws<InvalidOperationException>(() => Asseter.Unbind(1));
        Assert.Throws<InvalidOperationException>(() => Asseter.ForceAssetRecyleCheck());
        Assert.Throws<InvalidOperationException>(() => Asseter.Instantiate(new GameObject("t"), null));

        Asseter.Initialize(new RecordingAssetLoader());
        Assert.Equal("referenceBinder", Assert.Throws<ArgumentException>(() => Asseter.Bind("items/note", null!)).Message);
        // With a loader installed the null template is what fails. The cast picks the GameObject
        // overload; the next line takes the generic one.
        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => Asseter.Instantiate((GameObject)null!, null)).ParamName);
        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => Asseter.Instantiate<TextAsset>(null!)).ParamName);
    }

    [Fact]
    public void ReplacementsRewriteEveryPathButUnbindIsPassedStraightOn()
    {
        using var scope = new AssetFacadeScope();
        var loader = new RecordingAssetLoader();
        Asseter.Initialize(loader);
        var asked = new List<string>();
        // Two rules keep the cases apart in Calls: "a" becomes "b", while another path gets a
        // mark, so "c" arrives as "c!".
        Asseter.AssetReplace = p =>
        {
            asked.Add(p);
            return p == "a" ? "b" : p + "!";
        };
        object binder = "binder";

        Asseter.LoadAsset("a", binder, out long bindId);
        Asseter.LoadAsset("c", "sub", null);
        Asseter.LoadAllSubAssets("a", null);
        Asseter.LoadAssetAsync("a", "s", null, null);
        Asseter.LoadAllSubAssetsAsync("a", null, null);
        Assert.Equal(11, Asseter.Bind("a", binder));
        // Passes on the 7 that LoadAsset gave out, and returns the loader's own false.
        Assert.False(Asseter.Unbind(bindId));

        Assert.Equal(
            ["Initialize", "LoadAsset b - binder", "LoadAsset c! sub -", "LoadAllSubAssets b", "LoadAssetAsync b s",
             "LoadAllSubAssetsAsync b", "Bind b", "Unbind 7"],
            loader.Calls);
        // Six operations with a path ask the hook once each, with the path as the caller wrote it.
        // Unbind carries only an id and adds no entry.
        Assert.Equal(["a", "c", "a", "a", "a", "a"], asked);
    }

    [Fact]
    public void TypedLoadsConvertTheAsset()
    {
        using var scope = new AssetFacadeScope();
        var loader = new RecordingAssetLoader { Answer = new TextAsset("t") { name = "note" } };
        Asseter.Initialize(loader);

        Assert.Same(loader.Answer, Asseter.LoadAsset<TextAsset>("x", null));
        // A wrong type throws in the direct load, whereas the callback form further down gets null
        // instead.
        Assert.Throws<InvalidCastException>(() => Asseter.LoadAsset<Texture2D>("x", null));
        TextAsset? typed = null;
        long typedId = 0;
        Asseter.LoadAssetAsync<TextAsset>("x", null, (t, id) => (typed, typedId) = (t, id));
        // The recording loader calls back inside the call, so the results are there without
        // stepping a frame.
        Assert.Same(loader.Answer, typed);
        Assert.Equal(9, typedId);
        bool called = false;
        Asseter.LoadAssetAsync<Texture2D>("x", null, (t, _) => { Assert.Null(t); called = true; });
        Assert.True(called);

        // A callback that takes any engine object needs no wrapping.
        Action<EngineObject?, long> plain = (_, _) => { };
        Asseter.LoadAssetAsync<EngineObject>("x", null, plain);
        Assert.Same(plain, loader.LastCallback);

        // No asset is not a cast failure: the typed load returns null and the bind id still comes
        // through.
        loader.Answer = null;
        Assert.Null(Asseter.LoadAsset<Texture2D>("x", "sub", null, out long bindId));
        Assert.Equal(7, bindId);
    }

    [Fact]
    public void TheMonitorSeesInstantiationsAndThePlacingOneNestsThem()
    {
        using var scope = new AssetFacadeScope();
        var loader = new RecordingAssetLoader();
        Asseter.Initialize(loader);
        var monitor = new RecordingMonitor();
        var template = new GameObject("Box");
        var parent = new GameObject("Parent").transform;

        // Runs before the monitor is set, so it adds nothing to monitor.Calls and shows that a
        // monitor is optional.
        GameObject plain = Asseter.Instantiate(template, parent);
        Asseter.AssetLoadMonitor = monitor;
        GameObject world = Asseter.Instantiate(template, parent, true);
        // The cast makes T EngineObject, which is the type name the loader records.
        EngineObject copy = Asseter.Instantiate((EngineObject)new TextAsset("x") { name = "Text" });
        // This overload reports to the monitor and then goes through the one with a parent, which
        // reports again. That gives two "before Box" lines followed by two "after" lines, and a
        // single "Instantiate/2" at the loader.
        GameObject placed = Asseter.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), parent);

        Assert.Same(parent, plain.transform.parent);
        Assert.Same(parent, world.transform.parent);
        Assert.Equal("Text(Clone)", copy.name);
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.localPosition);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), placed.transform.localRotation) < 0.01f);
        Assert.Equal(["before Box", "after", "before Text", "after", "before Box", "before Box", "after", "after"], monitor.Calls);
        Assert.Equal(["Initialize", "Instantiate/2", "Instantiate/3 True", "Instantiate<EngineObject>", "Instantiate/2"], loader.Calls);
    }

    [Fact]
    public void DestroyGoesThroughTheLoaderOnlyWhileOneIsInstalled()
    {
        using var scope = new AssetFacadeScope();
        // Null is accepted with no loader installed. With one installed it is accepted too but not
        // passed on, so Calls holds no line for it.
        Asseter.Destroy(null);
        Asseter.DestroyImmediate(null);
        var early = new GameObject("early");
        Asseter.DestroyImmediate(early);
        // The variable still refers to an object; the engine's own == makes a destroyed object
        // equal to null.
        Assert.True(early == null);

        var loader = new RecordingAssetLoader();
        Asseter.Initialize(loader);
        Asseter.Destroy(null);
        var later = new GameObject("later");
        var now = new GameObject("now");
        Asseter.Destroy(later);
        Asseter.DestroyImmediate(now);
        Assert.True(now == null);
        // Destroy waits for the frame to run, while DestroyImmediate has already taken effect
        // above.
        scope.Engine.Step();
        Assert.True(later == null);
        Assert.Equal(["Initialize", "Destroy later", "DestroyImmediate now"], loader.Calls);
    }

    [Fact]
    public void TheRecycleCheckReachesTheLoaderAfterTheEngineHasUnloaded()
    {
        using var scope = new AssetFacadeScope();
        var loader = new RecordingAssetLoader();
        Asseter.Initialize(loader);
        Asseter.ForceAssetRecyleCheck();
        // The call only starts the unloading; the loader hears of it in a later frame.
        Assert.DoesNotContain("ForceAssetRecyleCheck", loader.Calls);
        scope.Until(() => loader.Calls.Contains("ForceAssetRecyleCheck"));
        // Leaves time for a second, unwanted call to show up before the count is checked.
        scope.Engine.Frames(3);
        Assert.Single(loader.Calls, "ForceAssetRecyleCheck");
    }

    [Fact]
    public void ARecycleCheckThatCompletesAfterReleaseReachesNoLoader()
    {
        using var scope = new AssetFacadeScope();
        var loader = new RecordingAssetLoader();
        Asseter.Initialize(loader);
        Asseter.ForceAssetRecyleCheck();
        // Released with the check still pending. The frames that follow let it complete, and it
        // must neither reach the old loader nor fail for want of one.
        Asseter.Release();
        scope.Engine.Frames(5);
        Assert.Equal(["Initialize", "Release"], loader.Calls);
    }

    [Fact]
    public void NowIsTheZeroTimeUnlessDebugging()
    {
        Asseter.DebugMode = false;
        Assert.Equal(default, Asseter.Now);
        Asseter.DebugMode = true;
        try
        {
            // The clock is read twice, so the two values are close but not equal.
            Assert.True(Math.Abs((DateTime.Now - Asseter.Now).TotalMinutes) < 1);
        }
        finally
        {
            // The flag is static, so it is put back even when the assertion fails; loads in other
            // tests would otherwise be timed.
            Asseter.DebugMode = false;
        }
    }
}
