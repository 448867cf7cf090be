/*
 * Checks which engine objects a search by type returns and that the registry behind it does not
 * keep dropped objects alive. One test mixes inactive, copied and destroyed objects; two others
 * drop objects in helper methods, force a collection, and then look at the search result or at
 * ObjectRegistry.SlotCount. The last measures what the list-filling form allocates.
 */
using TestPeers;

namespace Engine.Tests.Resources;

public class FindObjectsOfTypeAllTests
{
    private sealed class Marker : MonoBehaviour
    {
    }

    [Fact]
    public void FindsInactiveSceneObjectsAssetsAndCopiesButNotDestroyedOnes()
    {
        using var engine = new HeadlessEngine();
        var inactive = new GameObject("hidden");
        inactive.SetActive(false);
        var marker = inactive.AddComponent<Marker>();
        var mesh = new Mesh { name = "m" };
        var copy = EngineObject.Instantiate(mesh);
        var gone = new Mesh { name = "gone" };
        EngineObject.DestroyImmediate(gone);

        // Comparing whole sequences also fixes the order, original before copy, and requires that
        // no other mesh is found.
        Assert.Equal(new[] { mesh, copy }, Engine.Resources.FindObjectsOfTypeAll<Mesh>());
        Assert.Equal(new[] { marker }, Engine.Resources.FindObjectsOfTypeAll<Marker>());
        Assert.Contains(inactive, Engine.Resources.FindObjectsOfTypeAll(typeof(GameObject)));
        var all = Engine.Resources.FindObjectsOfTypeAll<EngineObject>();
        Assert.Contains(mesh, all);
        Assert.Contains(marker, all);
        Assert.DoesNotContain(all, o => ReferenceEquals(o, gone));
    }

    [Fact]
    public void AnObjectNothingHoldsDropsOutOnceCollected()
    {
        using var engine = new HeadlessEngine();
        MakeAndDrop();
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection reclaims what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(Engine.Resources.FindObjectsOfTypeAll<AnimationClip>(), c => c.name == "dropped");
    }

    /// <summary>
    /// Without inlining, the only reference lives in this method's own frame, so the caller's frame
    /// cannot keep the clip alive during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeAndDrop() => _ = new AnimationClip { name = "dropped" };

    [Fact]
    public void ARunThatMakesAndDropsObjectsWithoutQueryingThemKeepsTheRegistryBounded()
    {
        using var engine = new HeadlessEngine();
        for (int round = 0; round < 20; round++)
        {
            MakeAndDropMany(5000);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // 20 rounds of 5000 make 100,000 objects, so the limit equals four rounds' worth. No
        // search runs in between, so slots have to be reclaimed without one.
        Assert.True(ObjectRegistry.SlotCount < 20_000, $"{ObjectRegistry.SlotCount} slots after 100,000 dropped objects");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeAndDropMany(int count)
    {
        for (int i = 0; i < count; i++)
            _ = new AnimationClip();
    }

    [Fact]
    public void TheListFormAppendsWithoutAllocatingOnceWarm()
    {
        using var engine = new HeadlessEngine();
        var keep = Enumerable.Range(0, 100).Select(i => new Material(Shader.Find("Sprites/Default")!)).ToArray();
        var results = new List<EngineObject>(1000);
        // The first call absorbs any one-time allocations. Clear then empties the list but keeps
        // its capacity of 1000, so the measured call need not grow it.
        Engine.Resources.FindObjectsOfTypeAll(typeof(Material), results);
        results.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Resources.FindObjectsOfTypeAll(typeof(Material), results);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(results.Count >= 100);
        GC.KeepAlive(keep);
    }
}
