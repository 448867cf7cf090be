/*
 * Tests DataSingleton, whose Instance getter creates, initialises and registers the object on
 * first use. Every singleton type shares one registry, Manager.LIST, which the reset and destroy
 * walks follow. The nested classes log their hooks to the static Calls list, so tests can compare
 * the exact order.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class DataSingletonTests : IDisposable
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// These statics outlive a test, so an INSTANCE left over would skip Init in the next one.
    /// </summary>
    public DataSingletonTests()
    {
        Manager.LIST.Clear();
        Settings.INSTANCE = null;
        Scores.INSTANCE = null;
        Calls.Clear();
    }

    public void Dispose()
    {
        Manager.LIST.Clear();
        Settings.INSTANCE = null;
        Scores.INSTANCE = null;
    }

    private sealed class Settings : DataSingleton<Settings>
    {
        public Settings? SeenDuringInit { get; private set; }

        protected override void Init()
        {
            Calls.Add("init settings");
            // Reading Instance from within Init works because the field is set beforehand;
            // otherwise this would create a second object or recurse.
            SeenDuringInit = Instance;
        }

        protected override void ResetData() => Calls.Add("reset settings");

        protected override void Destroy() => Calls.Add("destroy settings");
    }

    private sealed class Scores : DataSingleton<Scores>
    {
        protected override void Init() => Calls.Add("init scores");

        protected override void ResetData() => Calls.Add("reset scores");

        protected override void Destroy() => Calls.Add("destroy scores");
    }

    [Fact]
    public void TheInstanceIsCreatedAndInitialisedOnce()
    {
        var first = Settings.Instance;
        var second = Settings.Instance;

        Assert.Same(first, second);
        Assert.Same(first, first.SeenDuringInit);
        Assert.Equal(new[] { "init settings" }, Calls);
        Assert.Equal(new ISingleton[] { first }, Manager.LIST);
    }

    [Fact]
    public void ResetAndDestroyReachTheSingletonsOfEveryType()
    {
        var scores = Scores.Instance;
        var settings = Settings.Instance;
        Calls.Clear();

        // The type used for the call doesn't matter: both walks cover the shared list in
        // registration order, scores first.
        Settings.ResetDataAll();
        Scores.DestroyAll();

        Assert.Equal(new[] { "reset scores", "reset settings", "destroy scores", "destroy settings" }, Calls);
        Assert.Empty(Manager.LIST);
        // The instance stays set, now unregistered.
        Assert.Same(scores, Scores.Instance);
        Assert.Same(settings, Settings.Instance);
        // Reading Instance again returned the old objects without registering them anew.
        Assert.Empty(Manager.LIST);
    }
}
