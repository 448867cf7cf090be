/*
 * Checks UObjectHelper.CopyComponent, which carries the values of one component from a source
 * object to a destination object, adding the component there if needed. Settings has one member
 * for each copying rule, and SpecialSettings checks that the source's exact type decides what the
 * destination gets. The built-in Animator and NavMeshAgent show which values count as running
 * state and stay behind. Each test runs in its own HeadlessEngine, released by Dispose.
 */
using Engine;
using Engine.Orin.Helpers;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils.UObject;

public sealed class CopyComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so objects made in one test do not
    /// reach the next.
    /// </summary>
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    private class Settings : MonoBehaviour
    {
        public int count;
        public string label = "none";
        public List<int>? shared;
        private int secret;

        public float Ratio { get; set; }
        /// <summary>
        /// Computed has no setter and Secret only a private one, so neither may be written by a
        /// copy.
        /// </summary>
        public string Computed => label + count;
        public int Secret { get => secret; private set => secret = value; }

        public void Hide(int value) => Secret = value;
    }

    private sealed class SpecialSettings : Settings
    {
        public bool special;
    }

    [Fact]
    public void PublicFieldsAndReadWritePropertiesAreCopiedToTheSameType()
    {
        var source = new GameObject("source");
        var from = source.AddComponent<Settings>();
        from.count = 3;
        from.label = "copied";
        from.shared = new List<int> { 1 };
        from.Ratio = 0.25f;
        from.Hide(9);
        from.enabled = false;
        var destination = new GameObject("destination");

        Assert.True(UObjectHelper.CopyComponent<Settings>(source, destination));

        var to = destination.GetComponent<Settings>()!;
        Assert.Equal((3, "copied", 0.25f, false), (to.count, to.label, to.Ratio, to.enabled));
        // The copy is shallow: both components now hold the same list, and adding to one changes
        // the other.
        Assert.Same(from.shared, to.shared);
        // The source holds 9, but neither the private field nor the privately set property is
        // carried over, so the new component keeps 0.
        Assert.Equal(0, to.Secret);
        // A component's name is that of its object, so copying it would have renamed the
        // destination.
        Assert.Equal("destination", to.name);
        Assert.Single(destination.GetComponents<Settings>());

        // The second copy goes through the overload taking a Type and must reuse the component
        // already there, so the count stays one while the value becomes 4.
        from.count = 4;
        Assert.True(UObjectHelper.CopyComponent(typeof(Settings), source, destination));
        Assert.Single(destination.GetComponents<Settings>());
        Assert.Equal(4, to.count);
    }

    [Fact]
    public void TheDestinationGetsTheSourcesExactType()
    {
        var source = new GameObject("source");
        source.AddComponent<SpecialSettings>().special = true;
        var destination = new GameObject("destination");
        // A plain Settings is already present, but the source found through Settings is a
        // SpecialSettings. Writing into the plain one would lose the special field, so a second
        // component is added.
        var plain = destination.AddComponent<Settings>();

        Assert.True(UObjectHelper.CopyComponent<Settings>(source, destination));

        var special = destination.GetComponent<SpecialSettings>()!;
        Assert.True(special.special);
        Assert.NotSame(plain, special);
    }

    [Fact]
    public void RunningStateOfAnimatorsAndAgentsIsNeverCopied()
    {
        var source = new GameObject("source");
        var animator = source.AddComponent<Animator>();
        // Speed is a setting and is copied; the body placement and playback time set next are
        // running state and must keep their defaults in the copy.
        animator.speed = 2f;
        animator.bodyPosition = new Vector3(1f, 2f, 3f);
        animator.bodyRotation = new Quaternion(0f, 1f, 0f, 0f);
        animator.playbackTime = 4f;
        var agent = source.AddComponent<NavMeshAgent>();
        agent.destination = new Vector3(9f, 9f, 9f);
        agent.path = new NavMeshPath { corners = new[] { Vector3.one } };
        var destination = new GameObject("destination");

        Assert.True(UObjectHelper.CopyComponent<Animator>(source, destination));
        Assert.True(UObjectHelper.CopyComponent<NavMeshAgent>(source, destination));

        var copy = destination.GetComponent<Animator>()!;
        Assert.Equal(2f, copy.speed);
        Assert.Equal(Vector3.zero, copy.bodyPosition);
        Assert.Equal(Quaternion.identity, copy.bodyRotation);
        Assert.Equal(0f, copy.playbackTime);
        var agentCopy = destination.GetComponent<NavMeshAgent>()!;
        Assert.Equal(Vector3.zero, agentCopy.destination);
        Assert.Empty(agentCopy.path.corners);
    }

    [Fact]
    public void NothingIsCopiedWithoutASourceComponent()
    {
        var source = new GameObject("source");
        var destination = new GameObject("destination");
        Assert.False(UObjectHelper.CopyComponent<Settings>(source, destination));
        // The failed copy must not leave an empty component on the destination.
        Assert.Null(destination.GetComponent<Settings>());
        Assert.False(UObjectHelper.CopyComponent<Settings>(null, destination));
        Assert.False(UObjectHelper.CopyComponent(null, source, destination));
    }
}
