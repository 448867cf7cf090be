/*
 * Tests BaseManager, whose constructor adds each new object to a static registry. ResetDataAll and
 * DestroyAll walk that registry in construction order, and DestroyAll empties it at the end. Named
 * logs its hooks to the shared Calls list, and Broken throws from them to show what an interrupted
 * walk leaves behind.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class ManagerTests : IDisposable
{
    private static readonly List<string> Calls = new();

    public ManagerTests()
    {
        BaseManager.Manager.LIST.Clear();
        Calls.Clear();
    }

    public void Dispose() => BaseManager.Manager.LIST.Clear();

    private class Named : BaseManager
    {
        private readonly string name;

        public Named(string name) => this.name = name;

        /// <summary>
        /// Runs inside the reset walk, which lets a test change the registry midway.
        /// </summary>
        public Action? OnReset { get; init; }

        protected override void ResetData()
        {
            Calls.Add("reset " + name);
            OnReset?.Invoke();
        }

        protected override void Destroy() => Calls.Add("destroy " + name);
    }

    private sealed class Broken : BaseManager
    {
        protected override void ResetData() => throw new InvalidOperationException("reset broke");

        protected override void Destroy() => throw new InvalidOperationException("destroy broke");
    }

    [Fact]
    public void ManagersAreResetAndDestroyedInOrderOfConstruction()
    {
        var a = new Named("A");
        var b = new Named("B");
        Assert.Equal(new ISingleton[] { a, b }, BaseManager.Manager.LIST);

        BaseManager.ResetDataAll();
        BaseManager.DestroyAll();
        // The registry is empty by now, so this second reset adds nothing to Calls.
        BaseManager.ResetDataAll();

        Assert.Equal(new[] { "reset A", "reset B", "destroy A", "destroy B" }, Calls);
        Assert.Empty(BaseManager.Manager.LIST);
    }

    [Fact]
    public void AManagerConstructedDuringTheWalkIsResetInTheSameWalk()
    {
        // The new manager joins the list while it is being walked. A foreach over a List would
        // throw on that change, so the walk must tolerate growth.
        _ = new Named("A") { OnReset = () => _ = new Named("late") };

        BaseManager.ResetDataAll();

        Assert.Equal(new[] { "reset A", "reset late" }, Calls);
    }

    [Fact]
    public void AThrowingManagerStopsTheWalkAndLeavesTheRegistryAsItWas()
    {
        _ = new Named("A");
        _ = new Broken();
        _ = new Named("C");

        Assert.Throws<InvalidOperationException>(BaseManager.ResetDataAll);
        Assert.Throws<InvalidOperationException>(BaseManager.DestroyAll);

        // C is never reached in either walk. All three managers stay registered, even A, whose
        // Destroy already ran, so a repeated DestroyAll would call it again.
        Assert.Equal(new[] { "reset A", "destroy A" }, Calls);
        Assert.Equal(3, BaseManager.Manager.LIST.Count);
    }
}
