/*
 * Tests MonoSingleton, the singleton kept as a component on an engine object. InitSingleton, given
 * a host object or a keep flag, finds or adds the component, sets the type's INSTANCE, runs Init
 * and registers it in Manager.LIST, which all types share. Destroying the component must undo the
 * registration. The headless engine stands under every test, and destruction and scene loads are
 * checked after stepping it. The nested classes log their hooks to Calls.
 */
using Engine;
using TestPeers;
using XOrinCore;
using ISingleton = VAzir.Utils.ISingleton;

namespace RuntimeTests.Foundation.Utils;

public class MonoSingletonTests : IDisposable
{
    private static readonly List<string> Calls = new();
    private readonly HeadlessEngine engine = new();

    public MonoSingletonTests()
    {
        Manager.LIST.Clear();
        Loader.INSTANCE = null;
        Mixer.INSTANCE = null;
        SelfStarting.INSTANCE = null;
        Calls.Clear();
    }

    /// <summary>
    /// The engine goes first; the statics are cleared afterwards, so nothing its shutdown does to
    /// them reaches the next test.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        Manager.LIST.Clear();
        Loader.INSTANCE = null;
        Mixer.INSTANCE = null;
        SelfStarting.INSTANCE = null;
    }

    private sealed class Loader : MonoSingleton<Loader>
    {
        /// <summary>
        /// Logging the instance id lets a test prove which component was initialised, not just that
        /// one was.
        /// </summary>
        protected override void Init() => Calls.Add("init loader " + GetInstanceID());

        protected override void ResetData() => Calls.Add("reset loader");

        protected override void Destroy() => Calls.Add("destroy loader");
    }

    private sealed class Mixer : MonoSingleton<Mixer>
    {
        protected override void Init() => Calls.Add("init mixer");

        protected override void ResetData() => Calls.Add("reset mixer");

        protected override void Destroy() => Calls.Add("destroy mixer");
    }

    /// <summary>Registers itself from its creation hook, as subclasses do.</summary>
    private sealed class SelfStarting : MonoSingleton<SelfStarting>
    {
        /// <summary>
        /// Awake runs while the component is being added, so this registers the instance from
        /// within any InitSingleton call that is creating it.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            InitSingleton(gameObject);
        }

        protected override void Init() => Calls.Add("init self");

        protected override void ResetData() => Calls.Add("reset self");

        protected override void Destroy() => Calls.Add("destroy self");
    }

    [Fact]
    public void InstanceNeverCreatesOne()
    {
        // Unlike DataSingleton, reading Instance has no side effects; InitSingleton must come
        // first.
        Assert.Null(Loader.Instance);
        Assert.Empty(Calls);
    }

    [Fact]
    public void InitSingletonOnAnObjectAddsTheComponentOnce()
    {
        var host = new GameObject("host");

        Loader.InitSingleton(host);
        var instance = Loader.Instance!;
        // The second call finds the component already on the host, so there is no second
        // component, Init or registry entry.
        Loader.InitSingleton(host);

        Assert.Same(instance, host.GetComponent<Loader>());
        Assert.Single(host.GetComponents<Loader>());
        Assert.Equal(new[] { "init loader " + instance.GetInstanceID() }, Calls);
        Assert.Equal(new ISingleton[] { instance }, Manager.LIST);
    }

    [Fact]
    public void AnUnregisteredComponentOnTheObjectIsInitialisedAndRegistered()
    {
        var host = new GameObject("host");
        // Adding the component by hand neither registers nor initialises it; InitSingleton then
        // adopts it instead of adding another.
        var existing = host.AddComponent<Loader>();
        Assert.Empty(Manager.LIST);

        Loader.InitSingleton(host);

        Assert.Same(existing, Loader.Instance);
        Assert.Single(Calls);
        Assert.Equal(new ISingleton[] { existing }, Manager.LIST);
    }

    [Fact]
    public void InitSingletonCreatesAnObjectNamedAfterTheTypeOnlyWhenNoLiveInstanceExists()
    {
        Loader.InitSingleton(true);
        var first = Loader.Instance!;
        // A live instance exists, so this call changes nothing and Calls stays at one entry.
        Loader.InitSingleton(true);

        Assert.Same(first, Loader.Instance);
        Assert.Equal("Loader", first.gameObject.name);
        Assert.Single(Calls);

        EngineObject.Destroy(first.gameObject);
        engine.Step();
        // The engine's == treats a destroyed object as null even when the reference isn't, which
        // is why this doesn't use Assert.Null.
        Assert.True(Loader.Instance == null);
        Assert.Empty(Manager.LIST);

        // With the old instance dead a fresh one is built and initialised, which makes two Init
        // calls in all.
        Loader.InitSingleton(false);
        var second = Loader.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second != null);
        Assert.Equal(2, Calls.Count);
        Assert.Equal(new ISingleton[] { second }, Manager.LIST);
    }

    [Fact]
    public void TheKeepFlagCarriesTheObjectAcrossSceneLoads()
    {
        // The scene is empty, so whatever survives the load was carried over.
        SceneManager.RegisterScene("next", _ => { });
        Loader.InitSingleton(true);
        Mixer.InitSingleton(false);
        var kept = Loader.Instance!;
        var dropped = Mixer.Instance!;

        SceneManager.LoadScene("next");
        engine.Frames(2);

        Assert.True(kept != null);
        // The local still holds a reference, so this shows the object was destroyed, and with it
        // its registry entry.
        Assert.True(dropped == null);
        Assert.Equal(new ISingleton[] { kept }, Manager.LIST);
    }

    [Fact]
    public void ASubclassRegisteringItselfOnCreationIsInitialisedOnce()
    {
        // InitSingleton is entered twice here, once by the test and once from Awake, yet Init and
        // registration must happen once.
        SelfStarting.InitSingleton(true);

        Assert.NotNull(SelfStarting.Instance);
        Assert.Equal(new[] { "init self" }, Calls);
        Assert.Single(Manager.LIST);
    }

    [Fact]
    public void ResetAndDestroyReachEverySingletonInOrderOfRegistration()
    {
        Mixer.InitSingleton(false);
        Loader.InitSingleton(new GameObject("host"));
        // Drops the two init entries, leaving just the walks to compare.
        Calls.Clear();

        Loader.ResetDataAll();
        Mixer.DestroyAll();

        Assert.Equal(new[] { "reset mixer", "reset loader", "destroy mixer", "destroy loader" }, Calls);
        Assert.Empty(Manager.LIST);
    }

    [Fact]
    public void DestroyingAStrayComponentLeavesTheRegisteredInstanceInPlace()
    {
        Loader.InitSingleton(new GameObject("a"));
        var registered = Loader.Instance!;
        // Never passed to InitSingleton, so it isn't the registered one. Its destruction must
        // compare identity before clearing INSTANCE, or the real singleton would be lost.
        var stray = new GameObject("b").AddComponent<Loader>();

        EngineObject.Destroy(stray);
        engine.Step();

        Assert.Same(registered, Loader.Instance);
        Assert.Equal(new ISingleton[] { registered }, Manager.LIST);
    }

    [Fact]
    public void AReplacedInstanceLeavesTheRegistryWhenItIsDestroyed()
    {
        Loader.InitSingleton(new GameObject("old"));
        var old = Loader.Instance!;
        // A different host gets its own component, which becomes INSTANCE while the old one stays
        // in the registry, so both are listed until the old object is destroyed.
        Loader.InitSingleton(new GameObject("new"));
        var current = Loader.Instance!;
        Assert.Equal(new ISingleton[] { old, current }, Manager.LIST);

        EngineObject.Destroy(old.gameObject);
        engine.Step();
        Calls.Clear();
        // If the dead instance were still listed, Calls would hold two resets.
        Loader.ResetDataAll();

        Assert.Equal(new ISingleton[] { current }, Manager.LIST);
        Assert.Equal(new[] { "reset loader" }, Calls);
    }
}
